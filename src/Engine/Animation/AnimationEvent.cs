namespace KZ.Engine.Animation;

/// <summary>A timed event of a clip: at <see cref="Time"/> seconds it calls <see cref="FunctionName"/> with <see cref="StringParameter"/>.</summary>
public sealed record AnimationEvent(float Time, string FunctionName, string StringParameter);
