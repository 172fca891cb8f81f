using System.Text.Json.Serialization;

/// <summary>Generated JSON for the tween records; keys are the member names, in declaration order.</summary>
[JsonSourceGenerationOptions(IncludeFields = true, WriteIndented = true)]
[JsonSerializable(typeof(KZJSONAnimation))]
internal sealed partial class KZAnimJsonContext : JsonSerializerContext;
