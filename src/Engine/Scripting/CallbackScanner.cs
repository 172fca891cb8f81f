/*
 * Walks the raw IL of a script assembly to list the native delegate types it constructs, without
 * running any of it. Scan decodes each method body instruction by instruction, using operand sizes
 * from two tables built once from the emitter's opcodes, and remembers whether the previous
 * instruction loaded a method address. A newobj in that position has its token resolved through
 * reflection, then filtered by ResolveCallbackType and IsScriptDefined. The image and the loaded
 * assembly must be the same build, because tokens read from one are resolved in the other.
 */
using System.Collections.Immutable;
using System.Reflection;
using System.Reflection.Emit;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;

namespace KZ.Engine.Scripting;

/// <summary>
/// Finds, in the method bodies of a script assembly, every callback of a native delegate type the code
/// creates: a delegate constructor called right after a method address is loaded (ldftn or ldvirtftn
/// followed by newobj). Delegates whose type still depends on a generic parameter are left to run time.
/// </summary>
internal static class CallbackScanner
{
    private const int Ldftn = 0xFE06;
    private const int Ldvirtftn = 0xFE07;
    private const int Newobj = 0x73;

    /// <summary>
    /// Indexed by the opcode's last byte: newobj is at 0x73 in the first table, ldftn (0xFE06) at
    /// 0x06 in the second.
    /// </summary>
    private static readonly sbyte[] OneByteOperand = OperandSizes(1);
    private static readonly sbyte[] TwoByteOperand = OperandSizes(2);

    /// <summary>
    /// Adds one entry per creation, in metadata order, so a type created in two places appears
    /// twice.
    /// </summary>
    public static List<CallbackUse> Scan(byte[] image, Assembly assembly, Func<Type, bool> isScriptType)
    {
        var uses = new List<CallbackUse>();
        using var pe = new PEReader(ImmutableArray.Create(image));
        MetadataReader metadata = pe.GetMetadataReader();
        Module module = assembly.ManifestModule;
        foreach (MethodDefinitionHandle handle in metadata.MethodDefinitions)
        {
            MethodDefinition definition = metadata.GetMethodDefinition(handle);
            // A zero address means there is no IL body to read, as with abstract methods.
            if (definition.RelativeVirtualAddress == 0)
            {
                continue;
            }

            BlobReader il = pe.GetMethodBody(definition.RelativeVirtualAddress).GetILReader();
            // Resolved at the first candidate in the method and then reused, so methods that
            // create no delegate cost no reflection lookup.
            MethodBase? site = null;
            bool afterMethodAddress = false;
            while (il.RemainingBytes > 0)
            {
                int code = il.ReadByte();
                sbyte operand;
                // 0xFE is the prefix of the two-byte opcodes; the byte after it selects the
                // instruction.
                if (code == 0xFE)
                {
                    code = 0xFE00 | il.ReadByte();
                    operand = TwoByteOperand[code & 0xFF];
                }
                else
                {
                    operand = OneByteOperand[code];
                }

                if (code == Newobj && afterMethodAddress && il.RemainingBytes >= 4)
                {
                    int token = il.ReadInt32();
                    site ??= module.ResolveMethod(MetadataTokens.GetToken(handle))!;
                    Type? callback = ResolveCallbackType(module, token, site);
                    if (callback is not null && !IsScriptDefined(callback, isScriptType))
                    {
                        uses.Add(new CallbackUse(callback, $"{site.DeclaringType?.FullName}.{site.Name}"));
                    }

                    // The token has already been read here, so the shared Skip below must not run
                    // for this instruction.
                    afterMethodAddress = false;
                    continue;
                }

                // Set anew by every other instruction, so only a newobj directly after the address
                // load counts.
                afterMethodAddress = code is Ldftn or Ldvirtftn;
                // An operand that runs past the end of the body ends the scan of this method only;
                // the next one starts with a fresh reader.
                if (!Skip(ref il, operand))
                {
                    break;
                }
            }
        }

        return uses;
    }

    private static Type? ResolveCallbackType(Module module, int constructorToken, MethodBase site)
    {
        // The token may refer to the generic parameters of the enclosing type or method, so their
        // own parameters are passed as context. A callback over T therefore stays open and is
        // dropped below, while an Action of int in the same method is closed and reported.
        Type[]? typeArguments = site.DeclaringType is { IsGenericType: true } declaring ? declaring.GetGenericArguments() : null;
        Type[]? methodArguments = site.IsGenericMethod ? site.GetGenericArguments() : null;
        MethodBase? constructor;
        try
        {
            constructor = module.ResolveMethod(constructorToken, typeArguments, methodArguments);
        }
        catch (Exception error) when (error is ArgumentException or TypeLoadException or FileNotFoundException or FileLoadException or MissingMemberException)
        {
            // A reference the host cannot resolve fails where it is reached, as it would without this check.
            return null;
        }

        Type? type = constructor?.DeclaringType;
        if (type is null || !typeof(Delegate).IsAssignableFrom(type) || type.ContainsGenericParameters)
        {
            return null;
        }

        return type;
    }

    /// <summary>
    /// Asks about the generic definition, because a constructed type is a different Type object.
    /// The type arguments are not examined.
    /// </summary>
    private static bool IsScriptDefined(Type delegateType, Func<Type, bool> isScriptType) =>
        isScriptType(delegateType.IsConstructedGenericType ? delegateType.GetGenericTypeDefinition() : delegateType);

    private static bool Skip(ref BlobReader il, sbyte operand)
    {
        if (operand < 0)
        {
            if (il.RemainingBytes < 4)
            {
                return false;
            }

            // A switch holds a count and then that many four-byte targets: a count of 3 skips 12
            // more bytes. Unsigned and long arithmetic keep a huge count from wrapping to a small
            // or negative size that would pass the check below.
            long table = 4L * (uint)il.ReadInt32();
            if (table > il.RemainingBytes)
            {
                return false;
            }

            il.Offset += (int)table;
            return true;
        }

        if (operand > il.RemainingBytes)
        {
            return false;
        }

        il.Offset += operand;
        return true;
    }

    /// <summary>Operand sizes by opcode, taken from the emitter's table; -1 marks the switch table.</summary>
    private static sbyte[] OperandSizes(int opcodeSize)
    {
        var sizes = new sbyte[256];
        foreach (FieldInfo field in typeof(OpCodes).GetFields(BindingFlags.Public | BindingFlags.Static))
        {
            var opcode = (OpCode)field.GetValue(null)!;
            if (opcode.Size != opcodeSize)
            {
                continue;
            }

            // The default of 4 covers tokens, long branches, 32-bit integers and single-precision
            // floats. Bytes with no opcode keep size 0.
            sizes[opcode.Value & 0xFF] = opcode.OperandType switch
            {
                OperandType.InlineNone => 0,
                OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
                OperandType.InlineVar => 2,
                OperandType.InlineI8 or OperandType.InlineR => 8,
                OperandType.InlineSwitch => -1,
                _ => 4,
            };
        }

        return sizes;
    }
}
