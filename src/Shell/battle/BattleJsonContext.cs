using System.Text.Json.Serialization;

/// <summary>Generated JSON for the battle records: compact, keys in declaration order, fields included.</summary>
[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(DamageEventParameters))]
[JsonSerializable(typeof(Skillcal))]
[JsonSerializable(typeof(SkillCalData))]
internal sealed partial class BattleJsonContext : JsonSerializerContext;
