/*
 * Wraps one script method so it can be invoked with no argument, one argument, an argument list or
 * a typed result. The constructor decides once whether IL can be generated for the signature; if
 * not, calls go to a MethodInvoker. Otherwise each InvokeCore form builds its delegate through
 * Generate on first use and keeps it in its own field, so only the first call of a form pays for
 * code generation. EmitConvert supplies the part of the IL that turns an object argument into the
 * parameter's type.
 */
using System.Reflection;
using System.Reflection.Emit;

namespace KZ.Engine.Scripting;

/// <summary>
/// A script method called through small callers generated once per method and form, so a call costs no
/// reflection. Signatures the generator does not handle (by-reference, pointer or stack-only types) go
/// through the runtime's method invoker instead.
/// </summary>
internal sealed class CompiledScriptMethod : ScriptMethod
{
    private readonly MethodInfo method;
    private readonly bool generated;
    /// <summary>
    /// One cached caller per form, null until that form is first used.
    /// </summary>
    private Func<object?, object?>? call0;
    private Func<object?, object?, object?>? call1;
    private Func<object?, object?[], object?>? callN;
    private MethodInvoker? fallback;

    public CompiledScriptMethod(MethodInfo method)
        : base(method.Name, method.DeclaringType!, ParameterTypesOf(method), method.ReturnType, method.IsStatic)
    {
        this.method = method;
        generated = CanGenerate(method);
    }

    protected override object? InvokeCore(object? target)
    {
        if (!generated)
        {
            return Fallback().Invoke(target);
        }

        // This caller has no argument slot, so the form fits only methods without parameters.
        call0 ??= Generate<Func<object?, object?>>(typeof(object), [typeof(object)], ArgumentSource.None);
        return call0(target);
    }

    protected override object? InvokeCore(object? target, object? argument)
    {
        if (!generated)
        {
            return Fallback().Invoke(target, argument);
        }

        call1 ??= Generate<Func<object?, object?, object?>>(typeof(object), [typeof(object), typeof(object)], ArgumentSource.Single);
        return call1(target, argument);
    }

    protected override object? InvokeCore(object? target, object?[] arguments)
    {
        if (!generated)
        {
            return Fallback().Invoke(target, arguments.AsSpan());
        }

        callN ??= Generate<Func<object?, object?[], object?>>(typeof(object), [typeof(object), typeof(object[])], ArgumentSource.Array);
        return callN(target, arguments);
    }

    protected override Func<object?, TResult> CreateTypedInvoker<TResult>()
    {
        // The return type must match exactly: a method returning string but requested as object
        // goes to the base implementation, even though the types are compatible.
        if (!generated || method.ReturnType != typeof(TResult))
        {
            return base.CreateTypedInvoker<TResult>();
        }

        // Not cached here: each request emits a new method, so the caller should hold on to the
        // delegate.
        return Generate<Func<object?, TResult>>(typeof(TResult), [typeof(object)], ArgumentSource.None);
    }

    private MethodInvoker Fallback() => fallback ??= MethodInvoker.Create(method);

    private static Type[] ParameterTypesOf(MethodInfo method)
    {
        ParameterInfo[] parameters = method.GetParameters();
        var types = new Type[parameters.Length];
        for (int i = 0; i < parameters.Length; i++)
        {
            types[i] = parameters[i].ParameterType;
        }

        return types;
    }

    private static bool CanGenerate(MethodInfo method)
    {
        // Open generic methods cannot be called until their type arguments are known, so no caller
        // is emitted for them.
        if (method.ContainsGenericParameters || IsAwkward(method.ReturnType))
        {
            return false;
        }

        foreach (ParameterInfo p in method.GetParameters())
        {
            if (IsAwkward(p.ParameterType))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// Such values cannot be boxed, while the generated callers exchange arguments and results as
    /// objects.
    /// </summary>
    private static bool IsAwkward(Type type) => type.IsByRef || type.IsPointer || type.IsByRefLike || type.IsFunctionPointer;

    /// <summary>
    /// Emits: cast the target, load each argument (zero value for an absent value-type argument), call, and
    /// box or pass on the result as the caller's return type asks.
    /// </summary>
    private TDelegate Generate<TDelegate>(Type returnType, Type[] callerParameters, ArgumentSource source)
        where TDelegate : Delegate
    {
        // Skipping visibility checks lets the emitted code call private methods and use non-public
        // types.
        var dynamicMethod = new DynamicMethod(
            "script:" + method.DeclaringType!.FullName + "." + method.Name,
            returnType,
            callerParameters,
            typeof(CompiledScriptMethod).Module,
            skipVisibility: true);
        ILGenerator il = dynamicMethod.GetILGenerator();
        Type declaring = method.DeclaringType!;
        if (!method.IsStatic)
        {
            il.Emit(OpCodes.Ldarg_0);
            // Unbox pushes the address of the value inside the box, not a copy, so changes a
            // struct method makes to its fields remain in the caller's boxed target. A static
            // method ignores the target.
            il.Emit(declaring.IsValueType ? OpCodes.Unbox : OpCodes.Castclass, declaring);
        }

        ParameterInfo[] parameters = method.GetParameters();
        for (int i = 0; i < parameters.Length; i++)
        {
            // Argument 1 is either the argument itself or the array holding the list. With Single,
            // each pass would load the same object, so that form is meant for one parameter.
            il.Emit(OpCodes.Ldarg_1);
            if (source == ArgumentSource.Array)
            {
                il.Emit(OpCodes.Ldc_I4, i);
                il.Emit(OpCodes.Ldelem_Ref);
            }

            EmitConvert(il, parameters[i].ParameterType);
        }

        // Callvirt dispatches to overrides and throws on a null target; a struct's method is
        // called directly on the address pushed above.
        il.Emit(method.IsStatic || declaring.IsValueType ? OpCodes.Call : OpCodes.Callvirt, method);
        if (method.ReturnType == typeof(void))
        {
            // The caller must return an object, so a void method yields null.
            il.Emit(OpCodes.Ldnull);
        }
        else if (method.ReturnType.IsValueType && !returnType.IsValueType)
        {
            // An int result is boxed for the object-returning forms, but a typed invoker for int
            // returns it as it is.
            il.Emit(OpCodes.Box, method.ReturnType);
        }

        il.Emit(OpCodes.Ret);
        return dynamicMethod.CreateDelegate<TDelegate>();
    }

    /// <summary>
    /// Takes one object off the stack and leaves one value of the parameter's type. For an int
    /// parameter, null becomes 0 and a boxed 5 becomes 5; a reference parameter lets null through
    /// the cast.
    /// </summary>
    private static void EmitConvert(ILGenerator il, Type parameterType)
    {
        if (!parameterType.IsValueType)
        {
            if (parameterType != typeof(object))
            {
                il.Emit(OpCodes.Castclass, parameterType);
            }

            return;
        }

        System.Reflection.Emit.Label present = il.DefineLabel();
        System.Reflection.Emit.Label done = il.DefineLabel();
        LocalBuilder zero = il.DeclareLocal(parameterType);
        // The test consumes the copy; the original is unboxed at the present label or popped when
        // null. Both paths must reach done with exactly one value on the stack.
        il.Emit(OpCodes.Dup);
        il.Emit(OpCodes.Brtrue_S, present);
        il.Emit(OpCodes.Pop);
        il.Emit(OpCodes.Ldloca, zero);
        il.Emit(OpCodes.Initobj, parameterType);
        il.Emit(OpCodes.Ldloc, zero);
        il.Emit(OpCodes.Br_S, done);
        il.MarkLabel(present);
        il.Emit(OpCodes.Unbox_Any, parameterType);
        il.MarkLabel(done);
    }

    /// <summary>Where a generated caller finds the arguments: none, its second parameter, or the list in it.</summary>
    private enum ArgumentSource
    {
        None,
        Single,
        Array,
    }
}
