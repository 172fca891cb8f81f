/*
 * Turns controller JSON into a read-only object graph in one pass from the top down. Parse reads
 * parameters first, then clips, then layers, because states look their clip up by name and
 * conditions look their parameter up by name. Within a layer, ReadLayer builds the states,
 * attaches their transitions, resolves the entry and any-state transitions, and finally has
 * RefuseLoops search the finished graph. Names in the document become array indexes for parameters
 * and destination states, and a direct object reference for clips, so later code need not resolve
 * them again. The readers pass the document name and a growing "where" text down the calls, which
 * lets a fault deep inside a condition still say which layer, state and transition it belongs to.
 */
using System.Text.Json;

namespace KZ.Engine.Animation;

/// <summary>
/// A controller document read whole: parameters, clips and layers of states with their transitions. Every
/// fault (malformed JSON, a state naming a missing clip, a transition to a missing state or on a missing
/// parameter, transitions that would hand a layer back and forth every frame) refuses the whole document with
/// an <see cref="AnimationDocumentException"/> that names it.
/// </summary>
public sealed class AnimatorController
{
    /// <summary>
    /// Kept in document order, and that order matters: each AnimatorCondition stores a position in
    /// this array, so reordering or removing an entry would make conditions test the wrong
    /// parameter.
    /// </summary>
    private readonly AnimatorControllerParameter[] parameters;
    private readonly AnimationClip[] clips;
    private readonly AnimatorControllerLayer[] layers;

    /// <summary>
    /// Stores the arrays without copying them. Parse is the caller and hands over arrays built for
    /// this instance alone, after the checks have passed.
    /// </summary>
    private AnimatorController(string name, AnimatorControllerParameter[] parameters, AnimationClip[] clips, AnimatorControllerLayer[] layers)
    {
        Name = name;
        this.parameters = parameters;
        this.clips = clips;
        this.layers = layers;
    }

    /// <summary>
    /// The document name given to Parse, not a value read from the JSON.
    /// </summary>
    public string Name { get; }

    public IReadOnlyList<AnimatorControllerParameter> Parameters => parameters;

    /// <summary>Every clip of the controller, in document order.</summary>
    public IReadOnlyList<AnimationClip> AnimationClips => clips;

    public IReadOnlyList<AnimatorControllerLayer> Layers => layers;

    /// <summary>The index of the parameter of that name, or -1.</summary>
    public int ParameterIndex(string name)
    {
        // A linear search with an exact, case-sensitive comparison. At most one entry can match,
        // because ReadParameters refuses a second parameter of the same name.
        for (int i = 0; i < parameters.Length; i++)
        {
            if (parameters[i].Name == name)
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>The index of the parameter with that name hash, or -1.</summary>
    public int ParameterIndex(int nameHash)
    {
        // Uniqueness is enforced on names, not on hashes, so the first match in document order is
        // the one returned.
        for (int i = 0; i < parameters.Length; i++)
        {
            if (parameters[i].NameHash == nameHash)
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>
    /// Builds a controller from JSON text, or throws; no partly read controller is ever returned.
    /// The document name serves both as the controller's name and as the label in error messages. A
    /// null argument gives an ArgumentNullException rather than a document fault.
    /// </summary>
    public static AnimatorController Parse(string document, string json)
    {
        ArgumentNullException.ThrowIfNull(document);
        ArgumentNullException.ThrowIfNull(json);
        JsonElement root = AnimationJson.ParseRoot(document, json);
        AnimatorControllerParameter[] parameters = ReadParameters(document, root);
        var clips = new List<AnimationClip>();
        foreach (JsonElement clip in AnimationJson.Items(AnimationJson.Array(document, root, "clips", "the controller", required: false)))
        {
            AnimationClip read = AnimationClip.Read(document, clip);
            // States refer to clips by name, so a duplicate would make the lookup in ReadLayer
            // ambiguous.
            if (clips.Exists(c => c.Name == read.Name))
            {
                throw new AnimationDocumentException(document, $"clip '{read.Name}' is given twice");
            }

            clips.Add(read);
        }

        var layers = new List<AnimatorControllerLayer>();
        foreach (JsonElement layer in AnimationJson.Items(AnimationJson.Array(document, root, "layers", "the controller", required: true)))
        {
            layers.Add(ReadLayer(document, layer, parameters, clips));
        }

        // Being present is not enough for "layers": an empty array is refused too, so a parsed
        // controller has at least one layer.
        if (layers.Count == 0)
        {
            throw new AnimationDocumentException(document, "the controller has no layers");
        }

        return new AnimatorController(document, parameters, [.. clips], [.. layers]);
    }

    /// <summary>
    /// Reads the declared parameters into an array whose positions become the indexes used by
    /// conditions. A controller may have none, in which case any condition is refused later for
    /// naming a missing parameter.
    /// </summary>
    private static AnimatorControllerParameter[] ReadParameters(string document, JsonElement root)
    {
        var list = new List<AnimatorControllerParameter>();
        foreach (JsonElement p in AnimationJson.Items(AnimationJson.Array(document, root, "parameters", "the controller", required: false)))
        {
            if (p.ValueKind != JsonValueKind.Object)
            {
                throw new AnimationDocumentException(document, "a parameter is not an object");
            }

            string name = AnimationJson.String(document, p, "name", "a parameter");
            string where = $"parameter '{name}'";
            string typeName = AnimationJson.String(document, p, "type", where);
            AnimatorControllerParameterType type = typeName switch
            {
                "bool" => AnimatorControllerParameterType.Bool,
                "int" => AnimatorControllerParameterType.Int,
                "float" => AnimatorControllerParameterType.Float,
                "trigger" => AnimatorControllerParameterType.Trigger,
                _ => throw new AnimationDocumentException(document, $"{where} has the unknown type '{typeName}'"),
            };
            if (list.Exists(x => x.Name == name))
            {
                throw new AnimationDocumentException(document, $"{where} is declared twice");
            }

            // Only the default that suits the type is read. A trigger's "default" is not looked
            // at, so a trigger starts with zero and false.
            float number = type is AnimatorControllerParameterType.Float or AnimatorControllerParameterType.Int ? AnimationJson.Number(document, p, "default", where, 0f) : 0f;
            bool flag = type == AnimatorControllerParameterType.Bool && AnimationJson.Bool(document, p, "default", where, false);
            // The cast drops the fraction toward zero: an int parameter with default 2.7 gets the
            // integer value 2, while its float value stays 2.7.
            list.Add(new AnimatorControllerParameter(name, type, number, (int)number, flag));
        }

        return [.. list];
    }

    private static AnimatorControllerLayer ReadLayer(string document, JsonElement layer, AnimatorControllerParameter[] parameters, List<AnimationClip> clips)
    {
        if (layer.ValueKind != JsonValueKind.Object)
        {
            throw new AnimationDocumentException(document, "a layer is not an object");
        }

        string layerName = AnimationJson.String(document, layer, "name", "a layer", "Base Layer");
        string layerWhere = $"layer '{layerName}'";
        // An out-of-range weight is pulled into 0 to 1 instead of being refused: 1.5 becomes 1 and
        // -0.2 becomes 0.
        float weight = Math.Clamp(AnimationJson.Number(document, layer, "weight", layerWhere, 1f), 0f, 1f);
        JsonElement statesJson = AnimationJson.Array(document, layer, "states", layerWhere, required: true);
        var states = new List<AnimatorState>();
        foreach (JsonElement s in statesJson.EnumerateArray())
        {
            if (s.ValueKind != JsonValueKind.Object)
            {
                throw new AnimationDocumentException(document, $"{layerWhere}: a state is not an object");
            }

            string name = AnimationJson.String(document, s, "name", $"{layerWhere}, a state");
            string where = $"{layerWhere}, state '{name}'";
            if (states.Exists(x => x.Name == name))
            {
                throw new AnimationDocumentException(document, $"{where} is given twice");
            }

            string clipName = AnimationJson.String(document, s, "clip", where);
            // The state keeps the clip object itself, so the clips must all have been read before
            // the first layer.
            AnimationClip clip = clips.Find(c => c.Name == clipName) ?? throw new AnimationDocumentException(document, $"{where} names the missing clip '{clipName}'");
            float speed = AnimationJson.Number(document, s, "speed", where, 1f);
            var behaviours = new List<StateBehaviourEntry>();
            foreach (JsonElement b in AnimationJson.Items(AnimationJson.Array(document, s, "behaviours", where, required: false)))
            {
                behaviours.Add(StateBehaviourEntry.Read(document, b, where));
            }

            states.Add(new AnimatorState(name, layerName, clip, speed, [.. behaviours]));
        }

        if (states.Count == 0)
        {
            throw new AnimationDocumentException(document, $"{layerWhere} has no states");
        }

        // Transitions are read once every state is known, since they may lead forward.
        int i = 0;
        foreach (JsonElement s in statesJson.EnumerateArray())
        {
            string where = $"{layerWhere}, state '{states[i].Name}'";
            states[i].Transitions = ReadTransitions(document, AnimationJson.Array(document, s, "transitions", where, required: false), where, states, parameters);
            i++;
        }

        // Without an "entry" the layer starts in its first state. This relies on the check above
        // that there is at least one.
        string entryName = AnimationJson.String(document, layer, "entry", layerWhere, states[0].Name);
        int entry = states.FindIndex(x => x.Name == entryName);
        if (entry < 0)
        {
            throw new AnimationDocumentException(document, $"{layerWhere}: the entry names the missing state '{entryName}'");
        }

        AnimatorStateTransition[] anyState = ReadTransitions(document, AnimationJson.Array(document, layer, "anyState", layerWhere, required: false), $"{layerWhere}, any state", states, parameters);
        // Must come after every state has its transitions, since the search follows both those and
        // the any-state list.
        RefuseLoops(document, layerWhere, states, anyState);
        return new AnimatorControllerLayer(layerName, weight, [.. states], entry, anyState);
    }

    /// <summary>
    /// Serves both a state's own transitions and the layer's any-state list. Order is kept as in
    /// the document, and each destination is stored as an index into the layer's states, so
    /// transitions cannot lead into another layer.
    /// </summary>
    private static AnimatorStateTransition[] ReadTransitions(string document, JsonElement list, string where, List<AnimatorState> states, AnimatorControllerParameter[] parameters)
    {
        var transitions = new List<AnimatorStateTransition>();
        foreach (JsonElement t in AnimationJson.Items(list))
        {
            if (t.ValueKind != JsonValueKind.Object)
            {
                throw new AnimationDocumentException(document, $"{where}: a transition is not an object");
            }

            string to = AnimationJson.String(document, t, "to", $"{where}, a transition");
            string tWhere = $"{where}, the transition to '{to}'";
            int destination = states.FindIndex(x => x.Name == to);
            if (destination < 0)
            {
                throw new AnimationDocumentException(document, $"{tWhere} leads to a missing state");
            }

            var conditions = new List<AnimatorCondition>();
            foreach (JsonElement c in AnimationJson.Items(AnimationJson.Array(document, t, "conditions", tWhere, required: false)))
            {
                conditions.Add(ReadCondition(document, c, tWhere, parameters));
            }

            // Presence is recorded apart from the value, because an explicit "exitTime": 0 and a
            // missing one both read as 0 below but differ here.
            bool hasExitTime = t.TryGetProperty("exitTime", out _);
            float exitTime = AnimationJson.Number(document, t, "exitTime", tWhere, 0f);
            float duration = AnimationJson.Number(document, t, "duration", tWhere, 0f);
            if (exitTime < 0f || duration < 0f)
            {
                throw new AnimationDocumentException(document, $"{tWhere} has a negative exit time or duration");
            }

            transitions.Add(new AnimatorStateTransition(destination, [.. conditions], hasExitTime, exitTime, duration));
        }

        return [.. transitions];
    }

    /// <summary>
    /// Resolves one test to a parameter index and checks that its mode suits the parameter's type,
    /// so a mismatch is reported while reading.
    /// </summary>
    private static AnimatorCondition ReadCondition(string document, JsonElement c, string where, AnimatorControllerParameter[] parameters)
    {
        if (c.ValueKind != JsonValueKind.Object)
        {
            throw new AnimationDocumentException(document, $"{where}: a condition is not an object");
        }

        string name = AnimationJson.String(document, c, "parameter", $"{where}, a condition");
        int index = Array.FindIndex(parameters, p => p.Name == name);
        if (index < 0)
        {
            throw new AnimationDocumentException(document, $"{where} tests the missing parameter '{name}'");
        }

        AnimatorControllerParameterType type = parameters[index].Type;
        // A missing mode means "if", which fits only bool and trigger parameters; a condition on
        // an int or float must therefore spell its mode out.
        string modeName = AnimationJson.String(document, c, "mode", $"{where}, the condition on '{name}'", "if");
        AnimatorConditionMode mode = modeName switch
        {
            "if" => AnimatorConditionMode.If,
            "ifNot" => AnimatorConditionMode.IfNot,
            "greater" => AnimatorConditionMode.Greater,
            "less" => AnimatorConditionMode.Less,
            "equals" => AnimatorConditionMode.Equals,
            "notEqual" => AnimatorConditionMode.NotEqual,
            _ => throw new AnimationDocumentException(document, $"{where}: the condition on '{name}' has the unknown mode '{modeName}'"),
        };
        // A trigger can only be tested with "if", a bool also with "ifNot". A float takes
        // "greater" and "less", while an int takes those plus "equals" and "notEqual", the two
        // modes left to the last arm.
        bool fits = mode switch
        {
            AnimatorConditionMode.If => type is AnimatorControllerParameterType.Bool or AnimatorControllerParameterType.Trigger,
            AnimatorConditionMode.IfNot => type == AnimatorControllerParameterType.Bool,
            AnimatorConditionMode.Greater or AnimatorConditionMode.Less => type is AnimatorControllerParameterType.Int or AnimatorControllerParameterType.Float,
            _ => type == AnimatorControllerParameterType.Int,
        };
        if (!fits)
        {
            throw new AnimationDocumentException(document, $"{where}: mode '{modeName}' does not apply to the {type} parameter '{name}'");
        }

        return new AnimatorCondition(index, mode, AnimationJson.Number(document, c, "threshold", where, 0f));
    }

    // A transition without conditions or exit time is taken at once; a ring of them would hand the layer on
    // every frame for ever, so such a ring (any-state transitions count from every other state) is refused.
    private static void RefuseLoops(string document, string where, List<AnimatorState> states, AnimatorStateTransition[] anyState)
    {
        int n = states.Count;
        // next[s] lists the states that s leads to at once. With unconditional any-state
        // transitions to both states 0 and 1, next[0] is [1] and next[1] is [0], which is a ring.
        var next = new List<int>[n];
        for (int s = 0; s < n; s++)
        {
            next[s] = [];
            foreach (AnimatorStateTransition t in states[s].Transitions)
            {
                if (t.IsUnconditional)
                {
                    next[s].Add(t.Destination);
                }
            }

            foreach (AnimatorStateTransition t in anyState)
            {
                // An any-state transition to s itself is left out, so a single one does not count
                // as a loop. A state's own unconditional transition to itself is kept above and is
                // refused.
                if (t.IsUnconditional && t.Destination != s)
                {
                    next[s].Add(t.Destination);
                }
            }
        }

        // 0 is unvisited, 1 is on the current path, 2 is finished with no ring reachable. The
        // marks are kept between starting states, so each state is explored once.
        var mark = new int[n];
        var path = new List<int>();
        for (int s = 0; s < n; s++)
        {
            if (mark[s] == 0 && FindRing(s, next, mark, path) is { } ring)
            {
                var names = new List<string>();
                foreach (int i in ring)
                {
                    names.Add(states[i].Name);
                }

                throw new AnimationDocumentException(document, $"{where}: transitions without conditions or exit time form a loop ({string.Join(" -> ", names)})");
            }
        }
    }

    /// <summary>
    /// Depth-first search from s that returns the ring as state indexes with its first state
    /// repeated at the end, or null. On null it has removed s from the path again, so the path is
    /// empty when the next start begins. Once a ring is found, marks and path are left as they are,
    /// because the caller throws.
    /// </summary>
    private static List<int>? FindRing(int s, List<int>[] next, int[] mark, List<int> path)
    {
        mark[s] = 1;
        path.Add(s);
        foreach (int d in next[s])
        {
            if (d == s || mark[d] == 1)
            {
                // Cuts off the states that merely lead to the ring. With path [0, 1, 2] and a step
                // from 2 to 1, the range is [1, 2] and the result [1, 2, 1].
                List<int> ring = path.GetRange(path.IndexOf(d), path.Count - path.IndexOf(d));
                ring.Add(d);
                return ring;
            }

            if (mark[d] == 0 && FindRing(d, next, mark, path) is { } found)
            {
                return found;
            }
        }

        // Set only after every successor came back without a ring, so later searches that reach s
        // can pass over it.
        mark[s] = 2;
        path.RemoveAt(path.Count - 1);
        return null;
    }
}
