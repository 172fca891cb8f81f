namespace KZ.Engine.Scripting;

/// <summary>A native callback type that script code creates, and the first method that creates it.</summary>
internal readonly record struct CallbackUse(Type DelegateType, string Site);
