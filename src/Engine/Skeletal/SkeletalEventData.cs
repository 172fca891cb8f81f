namespace KZ.Engine.Skeletal;

/// <summary>A timed event of a skeletal animation: at <see cref="Time"/> it calls <see cref="FunctionName"/> with <see cref="StringParameter"/>.</summary>
public sealed record SkeletalEventData(float Time, string FunctionName, string StringParameter);
