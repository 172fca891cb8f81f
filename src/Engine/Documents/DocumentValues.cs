/*
 * Reading happens in two stages. Compile checks a JSON value against the member's type and returns
 * a ValuePlan, throwing through context.Error on a mismatch; Produce later turns that plan into a
 * value for one particular build. Plain values and assets are settled while compiling and held in
 * a Constant, whereas references stay as plan nodes and are looked up in the BuildContext, so each
 * build links to its own objects. The objects and components a plan refers to must therefore be in
 * the context before Produce runs. Arrays, lists, records and call arguments go back through
 * Compile for their parts.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using KZ.Engine.Content;

namespace KZ.Engine.Documents;

/// <summary>
/// Turns one JSON field value into a recipe for a value of the member's type. Numbers, texts, booleans and
/// enums (by name); colours ("#rrggbb", "#rrggbbaa" or [r, g, b, a] in 0..1); vectors, quaternions and rects
/// as arrays; {"ref": id} for objects and components of the same document; {"asset": name} (with "sprite"
/// for a sprite of an atlas) for assets; arrays and lists; serializable records as objects; event calls as
/// [{"target": {"ref": id}, "method": name, "argument": value}].
/// </summary>
internal static class DocumentValues
{
    /// <summary>
    /// The asset type is known only as a Type at run time, so the generic loader is closed over it
    /// by reflection. The binding flags have to match LoadTyped being private and static, or the
    /// lookup gives null.
    /// </summary>
    private static readonly MethodInfo LoadAsset = typeof(DocumentValues).GetMethod(nameof(LoadTyped), BindingFlags.NonPublic | BindingFlags.Static)!;

    /// <summary>
    /// The order of the tests decides how an ambiguous value is read. For example, an object with
    /// an "asset" key is taken as an asset before it can be considered a record, and a component
    /// field is treated as a reference whatever keys its object has.
    /// </summary>
    public static ValuePlan Compile(Type type, JsonElement json, CompileContext context)
    {
        Type? underlying = Nullable.GetUnderlyingType(type);
        if (json.ValueKind == JsonValueKind.Null)
        {
            // Null fits a class, an interface or a Nullable, so null for an int? field gives null
            // while null for an int field is an error. This comes before TryConstant, which would
            // reject a null text.
            return !type.IsValueType || underlying is not null ? Constant.Null : throw context.Error($"null is not a {type.Name}");
        }

        // A Nullable field is read as its underlying type from here on. Boxing makes no difference
        // between the two: an int? holding 5 boxes as a plain int.
        type = underlying ?? type;
        if (TryConstant(type, json, context, out object? constant))
        {
            return new Constant(constant);
        }

        // An interface field counts as a reference only when the JSON has a "ref" key, since the
        // interface type alone does not show that a component is meant.
        if (type == typeof(SceneObject) || typeof(Component).IsAssignableFrom(type) || (type.IsInterface && json.ValueKind == JsonValueKind.Object && json.TryGetProperty("ref", out _)))
        {
            return CompileReference(type, json, context);
        }

        if (typeof(IPersistentCalls).IsAssignableFrom(type))
        {
            return CompileCalls(type, json, context);
        }

        if (json.ValueKind == JsonValueKind.Object && json.TryGetProperty("asset", out JsonElement asset))
        {
            // The asset is loaded during compilation, so a missing one fails before anything is
            // built, and repeated builds from this plan receive the same instance.
            return new Constant(ResolveAsset(type, asset, json, context));
        }

        if (type.IsArray && json.ValueKind == JsonValueKind.Array)
        {
            return new ArrayPlan(type.GetElementType()!, CompileElements(type.GetElementType()!, json, context));
        }

        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>) && json.ValueKind == JsonValueKind.Array)
        {
            return new ListPlan(type, CompileElements(type.GetGenericArguments()[0], json, context));
        }

        // Records come last because IsRecord accepts nearly any struct; the special struct forms,
        // such as vectors and colours, must already have been handled.
        if (json.ValueKind == JsonValueKind.Object && IsRecord(type))
        {
            return CompileRecord(type, json, context);
        }

        throw context.Error($"a {Describe(json)} cannot be read as {type.Name}");
    }

    /// <summary>
    /// False means only that the type is not one of the simple ones. If the type is handled here
    /// but the JSON has the wrong kind, it throws instead, so Compile does not go on to try other
    /// readings.
    /// </summary>
    private static bool TryConstant(Type type, JsonElement json, CompileContext context, out object? value)
    {
        value = null;
        if (type == typeof(string))
        {
            value = json.ValueKind == JsonValueKind.String ? json.GetString() : throw context.Error($"expected a text, found a {Describe(json)}");
            return true;
        }

        if (type == typeof(bool))
        {
            value = json.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw context.Error($"expected true or false, found a {Describe(json)}"),
            };
            return true;
        }

        if (type.IsEnum)
        {
            value = ReadEnum(type, json, context);
            return true;
        }

        if (type.IsPrimitive || type == typeof(decimal))
        {
            value = ReadNumber(type, json, context);
            return true;
        }

        if (type == typeof(Color))
        {
            value = ReadColor(json, context);
            return true;
        }

        if (type == typeof(Color32))
        {
            // The two forms use different scales: text is read as a Color and converted, while an
            // array holds bytes, as in [255, 128, 0, 255], and must have all four channels.
            value = json.ValueKind == JsonValueKind.String
                ? (Color32)ReadColor(json, context)
                : ToColor32(ReadFloats(json, 4, 4, context), context);
            return true;
        }

        if (type == typeof(Vector2))
        {
            float[] v = ReadFloats(json, 2, 2, context);
            value = new Vector2(v[0], v[1]);
            return true;
        }

        if (type == typeof(Vector3))
        {
            float[] v = ReadFloats(json, 2, 3, context);
            // Two numbers are enough for a flat position: [3, 4] becomes (3, 4, 0).
            value = new Vector3(v[0], v[1], v.Length > 2 ? v[2] : 0f);
            return true;
        }

        if (type == typeof(Vector4))
        {
            float[] v = ReadFloats(json, 4, 4, context);
            value = new Vector4(v[0], v[1], v[2], v[3]);
            return true;
        }

        if (type == typeof(Quaternion))
        {
            // Three numbers are angles in degrees about x, y and z; four are the quaternion itself.
            float[] v = ReadFloats(json, 3, 4, context);
            // CreateFromYawPitchRoll takes the angles about y, x and z in that order, hence v[1]
            // before v[0]. For example, [0, 90, 0] passes a yaw of pi/2 and nothing else. The
            // four-number form is scaled to unit length, so [0, 0, 0, 2] becomes (0, 0, 0, 1).
            value = v.Length == 4
                ? Quaternion.Normalize(new Quaternion(v[0], v[1], v[2], v[3]))
                : Quaternion.CreateFromYawPitchRoll(v[1] * MathF.PI / 180f, v[0] * MathF.PI / 180f, v[2] * MathF.PI / 180f);
            return true;
        }

        if (type == typeof(Rect))
        {
            float[] v = ReadFloats(json, 4, 4, context);
            value = new Rect(v[0], v[1], v[2], v[3]);
            return true;
        }

        return false;
    }

    private static object ReadEnum(Type type, JsonElement json, CompileContext context)
    {
        // A whole number is converted without asking whether the enum names it. A fraction such as
        // 1.5 fails TryGetInt64 and ends in the error below.
        if (json.ValueKind == JsonValueKind.Number && json.TryGetInt64(out long number))
        {
            return Enum.ToObject(type, number);
        }

        // TryParse also accepts digits and comma-separated names, so the result is checked with
        // IsDefined. Flags enums are exempt because a combination like "A, B" is often a value
        // with no name of its own.
        if (json.ValueKind == JsonValueKind.String && Enum.TryParse(type, json.GetString(), ignoreCase: true, out object? parsed) && parsed is not null
            && (Enum.IsDefined(type, parsed) || type.IsDefined(typeof(FlagsAttribute), false)))
        {
            return parsed;
        }

        throw context.Error($"'{json}' is not one of {type.Name}: {string.Join(", ", Enum.GetNames(type))}");
    }

    private static object ReadNumber(Type type, JsonElement json, CompileContext context)
    {
        // The kind is tested first because the JSON getters throw InvalidOperationException for a
        // non-number, which the catch below does not cover.
        if (json.ValueKind != JsonValueKind.Number)
        {
            throw context.Error($"expected a number ({type.Name}), found a {Describe(json)}");
        }

        try
        {
            // The last arm is an object, so the whole switch is typed object and each number is
            // boxed as its own type instead of being widened to a common one. UInt64 has its own
            // arm because its upper half does not fit GetInt64. A char is written as its code, so
            // 65 gives 'A'.
            return Type.GetTypeCode(type) switch
            {
                TypeCode.Single => json.GetSingle(),
                TypeCode.Double => json.GetDouble(),
                TypeCode.Decimal => json.GetDecimal(),
                TypeCode.Char => (char)json.GetUInt16(),
                TypeCode.UInt64 => json.GetUInt64(),
                _ => Convert.ChangeType(json.GetInt64(), type, CultureInfo.InvariantCulture),
            };
        }
        catch (Exception error) when (error is FormatException or OverflowException or InvalidCastException)
        {
            // Range and fraction errors end up here: 300 for a byte overflows in ChangeType, and
            // 1.5 for an int fails in GetInt64 with a FormatException.
            throw context.Error($"{json} does not fit a {type.Name}");
        }
    }

    private static Color ReadColor(JsonElement json, CompileContext context)
    {
        if (json.ValueKind == JsonValueKind.String)
        {
            return ColorText.TryParse(json.GetString(), out Color color) ? color : throw context.Error($"'{json.GetString()}' is not a colour (#rrggbb or #rrggbbaa)");
        }

        float[] v = ReadFloats(json, 3, 4, context);
        // Three numbers give an opaque colour: [1, 0.5, 0] gets alpha 1.
        return new Color(v[0], v[1], v[2], v.Length > 3 ? v[3] : 1f);
    }

    private static Color32 ToColor32(float[] v, CompileContext context)
    {
        foreach (float channel in v)
        {
            // Checked before the casts below, which would silently drop a fraction: 127.5 would
            // otherwise become 127.
            if (channel is < 0 or > 255 || channel != MathF.Floor(channel))
            {
                throw context.Error("a byte colour needs four whole numbers in 0..255");
            }
        }

        return new Color32((byte)v[0], (byte)v[1], (byte)v[2], (byte)v[3]);
    }

    /// <summary>
    /// The length of the returned array lies between min and max, and callers use it to tell which
    /// form was written.
    /// </summary>
    private static float[] ReadFloats(JsonElement json, int min, int max, CompileContext context)
    {
        // A value that is not an array gets length -1, which is below every min passed in, so one
        // range test rejects both wrong kinds and wrong lengths.
        int length = json.ValueKind == JsonValueKind.Array ? json.GetArrayLength() : -1;
        if (length < min || length > max)
        {
            throw context.Error(min == max ? $"expected an array of {min} numbers" : $"expected an array of {min} to {max} numbers");
        }

        var values = new float[length];
        int i = 0;
        foreach (JsonElement item in json.EnumerateArray())
        {
            // The index is evaluated and incremented before the right-hand side, so the message
            // counts from one: a bad first entry is reported as element 1.
            values[i++] = item.ValueKind == JsonValueKind.Number ? item.GetSingle() : throw context.Error($"element {i} is not a number");
        }

        return values;
    }

    /// <summary>
    /// A reference may name an object or a component, and the field may want either. A component
    /// given to a SceneObject field stands for the object it sits on; an object given to a
    /// component field stands for its first component that fits.
    /// </summary>
    private static ValuePlan CompileReference(Type type, JsonElement json, CompileContext context)
    {
        object target = context.Target(json);
        if (target is ComponentPlan component)
        {
            bool fits = type == typeof(SceneObject) || type.IsAssignableFrom(component.Type);
            return fits ? new ComponentReference(component, type == typeof(SceneObject)) : throw context.Error($"the referenced component is a {component.Type.Name}, not a {type.Name}");
        }

        var node = (NodePlan)target;
        if (type == typeof(SceneObject))
        {
            return new ObjectReference(node, null);
        }

        // List order decides when several components fit, so reordering an object's components can
        // change what a reference by object id resolves to.
        foreach (ComponentPlan c in node.Components)
        {
            if (type.IsAssignableFrom(c.Type))
            {
                return new ComponentReference(c, false);
            }
        }

        // An object's Transform need not be listed among its components, so a Transform field
        // falls back to the built object's own one. This follows the loop so that a listed
        // component assignable to Transform wins.
        if (type == typeof(Transform))
        {
            return new ObjectReference(node, type);
        }

        throw context.Error($"object '{node.Node.Path}' has no {type.Name}");
    }

    private static ValuePlan CompileCalls(Type type, JsonElement json, CompileContext context)
    {
        if (json.ValueKind != JsonValueKind.Array)
        {
            throw context.Error("event calls are an array of {\"target\", \"method\", \"argument\"}");
        }

        // An instance is needed twice, here to read DynamicArgument and again in each build, and
        // both are created through the parameterless constructor.
        if (type.IsAbstract || type.GetConstructor(Type.EmptyTypes) is null)
        {
            throw context.Error($"{type.Name} cannot be created for a document");
        }

        // DynamicArgument is an instance property, so a temporary event is created only to ask for
        // it.
        Type? dynamicArgument = ((IPersistentCalls)Activator.CreateInstance(type)!).DynamicArgument;
        var calls = new List<CallPlan>();
        foreach (JsonElement call in json.EnumerateArray())
        {
            if (call.ValueKind != JsonValueKind.Object || !call.TryGetProperty("target", out JsonElement target)
                || !call.TryGetProperty("method", out JsonElement method) || method.ValueKind != JsonValueKind.String)
            {
                throw context.Error("each event call needs a \"target\" reference and a \"method\" name");
            }

            bool hasArgument = call.TryGetProperty("argument", out JsonElement argument);
            object targetPlan = context.Target(target);
            // A component target is the only candidate; an object target offers all its
            // components, searched in order.
            List<ComponentPlan> candidates = targetPlan is ComponentPlan single ? [single] : ((NodePlan)targetPlan).Components;
            string methodName = method.GetString()!;
            CallPlan? found = null;
            foreach (ComponentPlan candidate in candidates)
            {
                MethodInfo? m = FindCallable(candidate.Type, methodName, hasArgument, dynamicArgument);
                if (m is not null)
                {
                    ParameterInfo[] parameters = m.GetParameters();
                    // The argument is compiled against the parameter of the method just found. If
                    // it does not fit, the error ends the compilation; later candidates are not
                    // tried.
                    ValuePlan? value = hasArgument ? Compile(parameters[0].ParameterType, argument, context) : null;
                    found = new CallPlan(candidate, m, value);
                    break;
                }
            }

            calls.Add(found ?? throw context.Error($"no component of the call's target has a public method '{methodName}' "
                + (hasArgument ? "with one parameter" : dynamicArgument is null ? "without parameters" : $"without parameters or with one {dynamicArgument.Name}")));
        }

        return new CallsPlan(type, calls);
    }

    /// <summary>
    /// Only public instance methods that return void and are not generic qualify. Overloads are not
    /// ranked by argument type: the first one with a fitting parameter list is taken.
    /// </summary>
    private static MethodInfo? FindCallable(Type type, string name, bool hasArgument, Type? dynamicArgument)
    {
        foreach (MethodInfo m in type.GetMethods(BindingFlags.Instance | BindingFlags.Public))
        {
            if (m.Name != name || m.ReturnType != typeof(void) || m.IsGenericMethodDefinition)
            {
                continue;
            }

            ParameterInfo[] p = m.GetParameters();
            // Without a written argument, a method may take nothing or exactly the event's own
            // argument type. With a float event, both M() and M(float) fit, but M(int) does not.
            bool fits = hasArgument
                ? p.Length == 1
                : p.Length == 0 || (p.Length == 1 && dynamicArgument is not null && p[0].ParameterType == dynamicArgument);
            if (fits)
            {
                return m;
            }
        }

        return null;
    }

    private static object ResolveAsset(Type type, JsonElement assetName, JsonElement json, CompileContext context)
    {
        if (assetName.ValueKind != JsonValueKind.String || assetName.GetString() is not { Length: > 0 } name)
        {
            throw context.Error("\"asset\" needs a name");
        }

        // With "sprite" present, "asset" names the atlas and the sprite is picked from it.
        if (json.TryGetProperty("sprite", out JsonElement spriteName))
        {
            if (type != typeof(Sprite) || spriteName.ValueKind != JsonValueKind.String)
            {
                throw context.Error("\"sprite\" picks a sprite of an atlas and needs a Sprite field and a name");
            }

            SpriteAtlas atlas = Load<SpriteAtlas>(name, context) ?? throw context.Error($"atlas '{name}' was not found");
            return atlas.GetSprite(spriteName.GetString()!) ?? throw context.Error($"atlas '{name}' has no sprite '{spriteName.GetString()}'");
        }

        // LoadTyped is constrained to reference types, so closing it over a struct would throw;
        // interfaces are turned away here as well.
        if (!type.IsClass)
        {
            throw context.Error($"an asset cannot be read as {type.Name}");
        }

        object? loaded;
        try
        {
            loaded = LoadAsset.MakeGenericMethod(type).Invoke(null, [name, context]);
        }
        catch (TargetInvocationException error) when (error.InnerException is not null)
        {
            // Invoke wraps whatever the loader throws in a TargetInvocationException, so the inner
            // message is the one that tells what went wrong.
            throw context.Error($"asset '{name}' cannot be loaded as {type.Name}: {error.InnerException.Message}");
        }

        return loaded ?? throw context.Error($"asset '{name}' ({type.Name}) was found neither beside the document nor in the built-in resources");
    }

    private static object? LoadTyped<T>(string name, CompileContext context) where T : class => Load<T>(name, context);

    /// <summary>
    /// The document's own source is asked first, so it can override a built-in asset of the same
    /// name. The second lookup is skipped when that source already is the built-in one.
    /// </summary>
    private static T? Load<T>(string name, CompileContext context) where T : class =>
        context.Assets.Load<T>(name) ?? (context.Assets == BuiltinResources.Source ? null : BuiltinResources.Load<T>(name));

    private static List<ValuePlan> CompileElements(Type element, JsonElement json, CompileContext context)
    {
        var items = new List<ValuePlan>(json.GetArrayLength());
        string? member = context.Member;
        int i = 0;
        foreach (JsonElement item in json.EnumerateArray())
        {
            // Member holds the path of the value being read, so the first element of "items" is
            // compiled as "items[0]". The caller's path is put back after the loop, or later
            // siblings would extend the wrong one.
            context.Member = $"{member}[{i++}]";
            items.Add(Compile(element, item, context));
        }

        context.Member = member;
        return items;
    }

    /// <summary>
    /// A struct needs no attribute, but a class must be marked serializable and have a
    /// parameterless constructor, because RecordPlan creates it with Activator.
    /// </summary>
    private static bool IsRecord(Type type) =>
        (type.IsValueType && !type.IsPrimitive) || (type.IsClass && type.IsDefined(typeof(SerializableAttribute), false) && type.GetConstructor(Type.EmptyTypes) is not null);

    /// <summary>
    /// Only fields present in the JSON are planned; the others keep what the new instance starts
    /// with. An unknown name is an error, and a name written twice is planned twice, so the later
    /// value is set last.
    /// </summary>
    private static ValuePlan CompileRecord(Type type, JsonElement json, CompileContext context)
    {
        DocumentMembers members = DocumentMembers.Of(type);
        var fields = new List<(DocumentMember, ValuePlan)>();
        string? member = context.Member;
        foreach (JsonProperty property in json.EnumerateObject())
        {
            context.Member = $"{member}.{property.Name}";
            DocumentMember target = members.Find(property.Name) ?? throw context.Error($"{type.Name} has no field '{property.Name}'");
            fields.Add((target, Compile(target.Type, property.Value, context)));
        }

        context.Member = member;
        return new RecordPlan(type, fields);
    }

    private static string Describe(JsonElement json) => json.ValueKind switch
    {
        JsonValueKind.Object => "JSON object",
        JsonValueKind.Array => "JSON array",
        JsonValueKind.String => "text",
        JsonValueKind.Number => "number",
        JsonValueKind.True or JsonValueKind.False => "boolean",
        _ => json.ValueKind.ToString(),
    };

    /// <summary>
    /// Each Produce call returns the very same object, so an asset held here is shared between
    /// builds.
    /// </summary>
    private sealed class Constant(object? value) : ValuePlan
    {
        public static readonly Constant Null = new(null);

        public override object? Produce(BuildContext context) => value;
    }

    /// <summary>
    /// The transform type serves only as a switch: null yields the object, anything else its
    /// Transform.
    /// </summary>
    private sealed class ObjectReference(NodePlan node, Type? transform) : ValuePlan
    {
        public override object Produce(BuildContext context)
        {
            SceneObject target = context.Objects[node];
            return transform is null ? target : target.Transform;
        }
    }

    private sealed class ComponentReference(ComponentPlan component, bool wantsObject) : ValuePlan
    {
        public override object Produce(BuildContext context)
        {
            Component target = context.Components[component];
            return wantsObject ? target.SceneObject : target;
        }
    }

    /// <summary>
    /// A fresh array is created for each build, so built objects do not share one that could be
    /// changed at run time.
    /// </summary>
    private sealed class ArrayPlan(Type element, List<ValuePlan> items) : ValuePlan
    {
        public override object Produce(BuildContext context)
        {
            var array = Array.CreateInstance(element, items.Count);
            for (int i = 0; i < items.Count; i++)
            {
                array.SetValue(items[i].Produce(context), i);
            }

            return array;
        }
    }

    private sealed class ListPlan(Type listType, List<ValuePlan> items) : ValuePlan
    {
        public override object Produce(BuildContext context)
        {
            // The element type is known only at run time, so the list is filled through the
            // non-generic IList.
            var list = (IList)Activator.CreateInstance(listType)!;
            foreach (ValuePlan item in items)
            {
                list.Add(item.Produce(context));
            }

            return list;
        }
    }

    private sealed class RecordPlan(Type type, List<(DocumentMember Member, ValuePlan Value)> fields) : ValuePlan
    {
        public override object Produce(BuildContext context)
        {
            // Kept as object on purpose: a struct stays in one box that all the Set calls receive,
            // whereas a typed local would be boxed anew for each call and lose the values.
            object record = Activator.CreateInstance(type)!;
            foreach ((DocumentMember member, ValuePlan value) in fields)
            {
                member.Set(record, value.Produce(context));
            }

            return record;
        }
    }

    /// <summary>
    /// Argument is null when none was written. A written null has a plan of its own, but both reach
    /// AddPersistentCall as null.
    /// </summary>
    private sealed record CallPlan(ComponentPlan Target, MethodInfo Method, ValuePlan? Argument);

    private sealed class CallsPlan(Type type, List<CallPlan> calls) : ValuePlan
    {
        public override object Produce(BuildContext context)
        {
            var created = (IPersistentCalls)Activator.CreateInstance(type)!;
            foreach (CallPlan call in calls)
            {
                created.AddPersistentCall(context.Components[call.Target], call.Method, call.Argument?.Produce(context));
            }

            return created;
        }
    }
}
