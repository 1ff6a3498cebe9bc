namespace Rotorhawk.Engine.Animation;

public enum AnimatorParameterType { Float, Int, Bool, Trigger }

/// <summary>How a transition reads its parameter.</summary>
public enum AnimatorCondition
{
    /// <summary>A bool that is true, or a trigger that is set (the transition consumes the trigger).</summary>
    If,
    /// <summary>A bool that is false.</summary>
    IfNot,
    Greater,
    Less,
    Equals,
    NotEqual,
}

/// <summary>A parameter declared in scene data, with its starting value.</summary>
[Serializable]
public sealed class AnimatorParameter
{
    public string name = "";
    public AnimatorParameterType type;
    /// <summary>Starting value: a float or int as is, a bool as non-zero.</summary>
    public float value;
}

/// <summary>One state: a clip playing for <see cref="length"/> seconds at <see cref="speed"/>, looping or moving on to <see cref="next"/>.</summary>
[Serializable]
public sealed class AnimatorState
{
    public string name = "";
    /// <summary>Clip length in seconds; 0 holds the state with no end.</summary>
    public float length;
    public float speed = 1f;
    public bool loop = true;
    /// <summary>State that follows a state that does not loop once its length has played; empty stays.</summary>
    public string next = "";
}

/// <summary>A move from one state (empty: from any state) to another when a parameter meets a condition.</summary>
[Serializable]
public sealed class AnimatorTransition
{
    public string from = "";
    public string to = "";
    public string parameter = "";
    public AnimatorCondition condition;
    public float threshold;
}

/// <summary>
/// Named parameters and a small state machine. Scene data declares the states and the transitions between them;
/// each frame tick takes the first transition whose condition holds, then advances the state's time.
/// Setting a parameter that was not declared declares it with the type of the call.
/// </summary>
public sealed class Animator : Component
{
    [SceneField] private List<AnimatorParameter> parameters = new();
    [SceneField] private List<AnimatorState> states = new();
    [SceneField] private List<AnimatorTransition> transitions = new();
    /// <summary>State entered at start; empty means the first state.</summary>
    [SceneField] private string defaultState = "";
    [SceneRange(-100, 100)]
    [SceneField] private float speed = 1f;

    private struct Value
    {
        public AnimatorParameterType Type;
        public float Number;
        public bool Flag;
    }

    private readonly Dictionary<string, int> _index = new(StringComparer.Ordinal);
    private readonly List<Value> _values = new();
    private readonly List<string> _names = new();
    private bool _ready;
    private int _state = -1;
    private float _stateTime;

    public float Speed { get => speed; set => speed = value; }
    public List<AnimatorState> States => states;
    public List<AnimatorTransition> Transitions => transitions;

    /// <summary>Name of the state playing; empty when the animator has no states.</summary>
    public string CurrentStateName => HasCurrent() ? states[_state].name : "";
    /// <summary>Seconds in the current state, scaled by the speeds.</summary>
    public float StateTime => _stateTime;
    /// <summary>Played share of the current clip (above 1 once a clip has looped); 0 for a clip without length.</summary>
    public float NormalizedTime => HasCurrent() && states[_state].length > 0f ? _stateTime / states[_state].length : 0f;
    public int ParameterCount { get { Ready(); return _values.Count; } }

    public bool HasState(string name) => StateIndex(name) >= 0;
    public bool HasParameter(string name) { Ready(); return _index.ContainsKey(name); }

    public void SetBool(string name, bool value) => Set(name, AnimatorParameterType.Bool, value ? 1f : 0f, value);
    public void SetFloat(string name, float value) => Set(name, AnimatorParameterType.Float, value, false);
    public void SetInteger(string name, int value) => Set(name, AnimatorParameterType.Int, value, false);
    /// <summary>Sets a trigger; it stays set until a transition takes it or <see cref="ResetTrigger"/>.</summary>
    public void SetTrigger(string name) => Set(name, AnimatorParameterType.Trigger, 0f, true);
    public void ResetTrigger(string name) => Set(name, AnimatorParameterType.Trigger, 0f, false);

    public bool GetBool(string name) => Get(name, AnimatorParameterType.Bool).Flag;
    public float GetFloat(string name) => Get(name, AnimatorParameterType.Float).Number;
    public int GetInteger(string name) => (int)Get(name, AnimatorParameterType.Int).Number;
    /// <summary>True while the trigger is set and no transition has taken it.</summary>
    public bool GetTrigger(string name) => Get(name, AnimatorParameterType.Trigger).Flag;

    /// <summary>Plays a state by name from its start; an unknown name is logged and changes nothing.</summary>
    public void Play(string stateName)
    {
        int s = StateIndex(stateName);
        if (s < 0)
        {
            Log.Error($"animator on '{SceneObjectOrNull?.Path}' has no state '{stateName}'");
            return;
        }
        Enter(s);
    }

    private void Set(string name, AnimatorParameterType type, float number, bool flag)
    {
        Ready();
        if (!_index.TryGetValue(name, out int i))
        {
            i = Declare(name, type, number);
        }
        var v = _values[i];
        if (v.Type != type)
        {
            Log.Error($"animator on '{SceneObjectOrNull?.Path}': parameter '{name}' is a {v.Type}, not a {type}");
            return;
        }
        v.Number = number;
        v.Flag = flag;
        _values[i] = v;
    }

    private Value Get(string name, AnimatorParameterType type)
    {
        Ready();
        if (_index.TryGetValue(name, out int i) && _values[i].Type == type) return _values[i];
        return new Value { Type = type };
    }

    private int Declare(string name, AnimatorParameterType type, float value)
    {
        int i = _values.Count;
        _index[name] = i;
        _names.Add(name);
        _values.Add(new Value { Type = type, Number = type == AnimatorParameterType.Bool ? 0f : value, Flag = false });
        return i;
    }

    // The parameter tables are made as soon as the scene data is in: when the scene file has set the fields (an
    // object that starts switched off is created only when play switches it on), when a clone has copied them,
    // and at creation for an animator made in code. They have room for every parameter the data names, so neither
    // the first tick nor a first set in play grows them.
    protected internal override string? CheckSceneFields()
    {
        Ready();
        return null;
    }

    protected internal override void OnCloned(Component source) => Ready();

    protected internal override void OnCreate() => Ready();

    private void Ready()
    {
        if (_ready) return;
        _ready = true;
        int named = parameters.Count + transitions.Count;
        _index.EnsureCapacity(named);
        _values.Capacity = Math.Max(_values.Capacity, named);
        _names.Capacity = Math.Max(_names.Capacity, named);
        foreach (var p in parameters)
        {
            if (p == null || string.IsNullOrEmpty(p.name) || _index.ContainsKey(p.name)) continue;
            int i = Declare(p.name, p.type, p.value);
            if (p.type == AnimatorParameterType.Bool) _values[i] = new Value { Type = p.type, Number = p.value != 0f ? 1f : 0f, Flag = p.value != 0f };
        }
    }

    /// <summary>Enters the default state the first time there are states to enter.</summary>
    private bool HasCurrent()
    {
        if (_state >= 0) return true;
        if (states.Count == 0) return false;
        int start = defaultState.Length > 0 ? StateIndex(defaultState) : 0;
        if (start < 0)
        {
            Log.Error($"animator on '{SceneObjectOrNull?.Path}' has no default state '{defaultState}': starting in '{states[0].name}'");
            start = 0;
        }
        _state = start;
        _stateTime = 0f;
        return true;
    }

    private int StateIndex(string name)
    {
        for (int i = 0; i < states.Count; i++) if (states[i]?.name == name) return i;
        return -1;
    }

    private void Enter(int s)
    {
        _state = s;
        _stateTime = 0f;
    }

    protected internal override void OnTick()
    {
        Ready();
        if (!HasCurrent()) return;
        for (int t = 0; t < transitions.Count; t++)
        {
            var tr = transitions[t];
            if (tr == null || (tr.from.Length > 0 && tr.from != states[_state].name)) continue;
            if (!Holds(tr, out int consumed)) continue;
            int to = StateIndex(tr.to);
            if (to < 0) continue;
            if (consumed >= 0)
            {
                var v = _values[consumed];
                v.Flag = false;
                _values[consumed] = v;
            }
            // A transition from any state into the state already playing does not restart it.
            if (tr.from.Length == 0 && to == _state) continue;
            Enter(to);
            break;
        }
        var st = states[_state];
        _stateTime += Time.Delta * speed * st.speed;
        if (!st.loop && st.length > 0f && _stateTime >= st.length && st.next.Length > 0)
        {
            int next = StateIndex(st.next);
            if (next >= 0) Enter(next);
        }
    }

    private bool Holds(AnimatorTransition tr, out int consumed)
    {
        consumed = -1;
        if (!_index.TryGetValue(tr.parameter, out int i)) return false;
        var v = _values[i];
        switch (v.Type)
        {
            case AnimatorParameterType.Trigger:
                if (tr.condition != AnimatorCondition.If || !v.Flag) return false;
                consumed = i;
                return true;
            case AnimatorParameterType.Bool:
                return tr.condition switch
                {
                    AnimatorCondition.If => v.Flag,
                    AnimatorCondition.IfNot => !v.Flag,
                    _ => false,
                };
            default:
                return tr.condition switch
                {
                    AnimatorCondition.Greater => v.Number > tr.threshold,
                    AnimatorCondition.Less => v.Number < tr.threshold,
                    AnimatorCondition.Equals => v.Number == tr.threshold,
                    AnimatorCondition.NotEqual => v.Number != tr.threshold,
                    _ => false,
                };
        }
    }
}

/// <summary>A named clip, as lists of clips in scene data name them.</summary>
[Serializable]
public sealed class AnimationClip
{
    public string name = "";
    public float length;
}
