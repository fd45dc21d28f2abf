namespace Orvex.Engine;

public enum AnimatorParameterKind
{
    Float = 0,
    Int = 1,
    Bool = 2,

    /// <summary>A bool that a transition using it clears when it is taken.</summary>
    Trigger = 3,
}

public enum ConditionMode
{
    /// <summary>A bool is true, or a trigger is set.</summary>
    If = 0,

    /// <summary>A bool is false.</summary>
    IfNot = 1,

    Greater = 2,
    Less = 3,
    Equals = 4,
    NotEqual = 5,
}

public sealed class AnimatorParameter
{
    public string name = "";
    public AnimatorParameterKind kind = AnimatorParameterKind.Float;
    public float defaultFloat;
    public int defaultInt;
    public bool defaultBool;

    internal float DefaultValue => kind switch
    {
        AnimatorParameterKind.Float => defaultFloat,
        AnimatorParameterKind.Int => defaultInt,
        AnimatorParameterKind.Bool => defaultBool ? 1f : 0f,
        _ => 0f,
    };
}

/// <summary>One motion of a 1D blend: a clip played fully when the blend parameter equals the threshold.</summary>
public sealed class BlendMotion
{
    public AnimationClip? clip;
    public float threshold;
}

/// <summary>
/// A state: one clip, or a 1D blend of clips by <see cref="blendParameter"/> (neighbouring thresholds
/// are mixed linearly, the ends are held), played at <see cref="speed"/> times the optional
/// <see cref="speedParameter"/>.
/// </summary>
public sealed class AnimatorState
{
    public string name = "";
    public AnimationClip? clip;
    public float speed = 1f;

    /// <summary>A float parameter multiplying the speed (empty for none).</summary>
    public string speedParameter = "";

    /// <summary>A float parameter that blends <see cref="motions"/> (empty when the state plays <see cref="clip"/>).</summary>
    public string blendParameter = "";

    public List<BlendMotion> motions = new();

    internal int speedParamIndex = -1;
    internal int blendParamIndex = -1;
    internal int[] transitions = Array.Empty<int>();
}

public sealed class AnimatorCondition
{
    public string parameter = "";
    public ConditionMode mode = ConditionMode.If;
    public float threshold;

    internal int paramIndex = -1;
}

/// <summary>
/// A move to another state when every condition holds (and, with <see cref="hasExitTime"/>, once the
/// source state has played to <see cref="exitTime"/>, in loops of its clip), cross-fading over
/// <see cref="duration"/> seconds.
/// </summary>
public sealed class AnimatorTransition
{
    /// <summary>The source state (not used by any-state transitions).</summary>
    public string from = "";

    public string to = "";

    /// <summary>Cross-fade time in seconds.</summary>
    public float duration = 0.1f;

    public bool hasExitTime;

    /// <summary>Normalized time of the source state: 1 = the end of its first loop.</summary>
    public float exitTime = 1f;

    /// <summary>Any-state transitions only: may restart the state it leads to while it plays.</summary>
    public bool canTransitionToSelf;

    public List<AnimatorCondition> conditions = new();

    internal int fromIndex = -1;
    internal int toIndex = -1;
}

/// <summary>
/// A state machine of animation states with parameters, transitions on parameter conditions and
/// any-state transitions; shared by every animator that uses it (run-time state lives in the animator).
/// </summary>
public sealed class AnimatorController : DataAsset
{
    public List<AnimatorParameter> parameters = new();
    public List<AnimatorState> states = new();
    public List<AnimatorTransition> transitions = new();

    /// <summary>Checked before the current state's own transitions, from every state.</summary>
    public List<AnimatorTransition> anyStateTransitions = new();

    /// <summary>The state entered first and on a rebind; the first state when empty.</summary>
    public string defaultState = "";

    private readonly Dictionary<string, int> _params = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _states = new(StringComparer.Ordinal);
    private bool _compiled;

    internal int defaultStateIndex { get; private set; }

    public int ParameterIndex(string name) => Compiled()._params.TryGetValue(name, out int i) ? i : -1;

    public int StateIndex(string name) => Compiled()._states.TryGetValue(name, out int i) ? i : -1;

    protected internal override void OnLoaded() => Compile();

    internal AnimatorController Compiled()
    {
        if (!_compiled)
        {
            Compile();
        }
        return this;
    }

    /// <summary>Resolves names to indices and checks the graph; content errors name the JSON path.</summary>
    public void Compile()
    {
        _params.Clear();
        _states.Clear();
        for (int i = 0; i < parameters.Count; i++)
        {
            if (string.IsNullOrEmpty(parameters[i].name) || !_params.TryAdd(parameters[i].name, i))
            {
                throw Problem($"$.parameters[{i}].name", $"parameter names must be present and unique (\"{parameters[i].name}\")");
            }
        }
        if (states.Count == 0)
        {
            throw Problem("$.states", "a controller needs at least one state");
        }
        for (int i = 0; i < states.Count; i++)
        {
            AnimatorState s = states[i];
            if (string.IsNullOrEmpty(s.name) || !_states.TryAdd(s.name, i))
            {
                throw Problem($"$.states[{i}].name", $"state names must be present and unique (\"{s.name}\")");
            }
            s.speedParamIndex = FloatParam(s.speedParameter, $"$.states[{i}].speedParameter");
            s.blendParamIndex = FloatParam(s.blendParameter, $"$.states[{i}].blendParameter");
            if (s.blendParamIndex >= 0 && s.motions.Count == 0)
            {
                throw Problem($"$.states[{i}].motions", "a blended state needs motions");
            }
            s.motions.Sort((a, b) => a.threshold.CompareTo(b.threshold));
        }
        defaultStateIndex = string.IsNullOrEmpty(defaultState) ? 0 : _states.GetValueOrDefault(defaultState, -1);
        if (defaultStateIndex < 0)
        {
            throw Problem("$.defaultState", $"no state named \"{defaultState}\"");
        }
        var from = new List<int>[states.Count];
        for (int i = 0; i < transitions.Count; i++)
        {
            AnimatorTransition t = transitions[i];
            string path = $"$.transitions[{i}]";
            t.fromIndex = _states.GetValueOrDefault(t.from, -1);
            if (t.fromIndex < 0)
            {
                throw Problem(path + ".from", $"no state named \"{t.from}\"");
            }
            CompileTransition(t, path);
            (from[t.fromIndex] ??= new List<int>()).Add(i);
        }
        for (int i = 0; i < states.Count; i++)
        {
            states[i].transitions = from[i]?.ToArray() ?? Array.Empty<int>();
        }
        for (int i = 0; i < anyStateTransitions.Count; i++)
        {
            CompileTransition(anyStateTransitions[i], $"$.anyStateTransitions[{i}]");
        }
        _compiled = true;
    }

    private void CompileTransition(AnimatorTransition t, string path)
    {
        t.toIndex = _states.GetValueOrDefault(t.to, -1);
        if (t.toIndex < 0)
        {
            throw Problem(path + ".to", $"no state named \"{t.to}\"");
        }
        if (t.conditions.Count == 0 && !t.hasExitTime)
        {
            throw Problem(path + ".conditions", "a transition without conditions needs an exit time");
        }
        for (int c = 0; c < t.conditions.Count; c++)
        {
            AnimatorCondition cond = t.conditions[c];
            string cpath = $"{path}.conditions[{c}]";
            cond.paramIndex = _params.GetValueOrDefault(cond.parameter, -1);
            if (cond.paramIndex < 0)
            {
                throw Problem(cpath + ".parameter", $"no parameter named \"{cond.parameter}\"");
            }
            AnimatorParameterKind kind = parameters[cond.paramIndex].kind;
            bool boolish = kind is AnimatorParameterKind.Bool or AnimatorParameterKind.Trigger;
            bool ok = kind == AnimatorParameterKind.Trigger ? cond.mode == ConditionMode.If
                : boolish ? cond.mode is ConditionMode.If or ConditionMode.IfNot
                : cond.mode is not (ConditionMode.If or ConditionMode.IfNot);
            if (!ok)
            {
                throw Problem(cpath + ".mode", $"{cond.mode} does not apply to the {kind} parameter \"{cond.parameter}\"");
            }
        }
    }

    private int FloatParam(string name, string path)
    {
        if (string.IsNullOrEmpty(name))
        {
            return -1;
        }
        if (!_params.TryGetValue(name, out int i) || parameters[i].kind != AnimatorParameterKind.Float)
        {
            throw Problem(path, $"no float parameter named \"{name}\"");
        }
        return i;
    }

    private static ContentException Problem(string path, string problem) => new("?", path, problem);
}
