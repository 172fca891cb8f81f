using System.Text.Json.Serialization;

namespace QuorinHot;

/// <summary>
/// Generated JSON for the shell's plain records. Their keys are their member names in declaration order, the
/// order the stored and sent texts have always had; the role data keeps its public fields.
/// </summary>
[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(BaseVersionMod))]
[JsonSerializable(typeof(BaseVmsMod))]
[JsonSerializable(typeof(SubmitGameData))]
internal sealed partial class ShellJsonContext : JsonSerializerContext;
