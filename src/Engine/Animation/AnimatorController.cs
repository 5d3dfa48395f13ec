namespace Engine.Animation;

public enum AnimatorParameterType { Float, Bool, Trigger }

public enum AnimatorConditionMode { If, IfNot, Greater, Less }

/// <summary>A condition on one parameter: a bool or trigger set (If) or not (IfNot), a float above or below a threshold.</summary>
public readonly record struct AnimatorCondition(string Parameter, AnimatorConditionMode Mode, float Threshold = 0);

/// <summary>
/// A move from a state (or from any state) to another: all conditions must hold, and with an exit time the
/// source state must have reached that normalised time. Triggers a transition uses are reset when it is taken.
/// </summary>
public sealed class AnimatorTransition(string destination, float duration = 0.1f, float? exitTime = null, params AnimatorCondition[] conditions)
{
    public string Destination { get; } = destination;
    /// <summary>Cross-fade time in seconds.</summary>
    public float Duration { get; } = MathF.Max(0, duration);
    public float? ExitTime { get; } = exitTime;
    public AnimatorCondition[] Conditions { get; } = conditions;
    internal int DestinationIndex = -1;
    internal int[] ParameterIndices = [];
}

/// <summary>A child of a 1D blend: a clip placed at a parameter value.</summary>
public readonly record struct BlendChild(float Threshold, AnimationClip Clip);

/// <summary>
/// A state: one clip, or a 1D blend of clips by a float parameter (each child weighted by the value's place
/// between its neighbours' thresholds), played at <see cref="Speed"/>.
/// </summary>
public sealed class MotionState
{
    private readonly List<AnimatorTransition> _transitions = new();

    public MotionState(string name, AnimationClip clip, float speed = 1)
    {
        Name = name;
        Children = [new BlendChild(0, clip)];
        Speed = speed;
    }

    public MotionState(string name, string blendParameter, BlendChild[] children, float speed = 1)
    {
        if (children.Length == 0) throw new ArgumentException("a blend needs at least one clip", nameof(children));
        for (var i = 1; i < children.Length; i++)
            if (children[i].Threshold <= children[i - 1].Threshold) throw new ArgumentException("blend thresholds must rise", nameof(children));
        Name = name;
        BlendParameter = blendParameter;
        Children = children;
        Speed = speed;
    }

    public string Name { get; }
    public string? BlendParameter { get; }
    public BlendChild[] Children { get; }
    public float Speed { get; }
    public bool IsLooping => Children[0].Clip.IsLooping;
    public IReadOnlyList<AnimatorTransition> Transitions => _transitions;
    internal int BlendParameterIndex = -1;

    public MotionState AddTransition(AnimatorTransition t)
    {
        _transitions.Add(t);
        return this;
    }

    /// <summary>Writes the children's weights for a blend value into <paramref name="weights"/>.</summary>
    public void ComputeWeights(float value, Span<float> weights)
    {
        var c = Children;
        weights.Clear();
        if (c.Length == 1 || value <= c[0].Threshold) { weights[0] = 1; return; }
        if (value >= c[^1].Threshold) { weights[c.Length - 1] = 1; return; }
        var i = 1;
        while (c[i].Threshold < value) i++;
        var f = (value - c[i - 1].Threshold) / (c[i].Threshold - c[i - 1].Threshold);
        weights[i - 1] = 1 - f;
        weights[i] = f;
    }
}

/// <summary>
/// The definition an <see cref="Animator"/> plays: parameters with defaults, states (the first is the entry
/// state), transitions from any state, and the list of every clip. Shared by all animators that use it.
/// </summary>
public sealed class AnimatorController
{
    private readonly List<(string Name, AnimatorParameterType Type, float Default)> _parameters = new();
    private readonly List<MotionState> _states = new();
    private readonly List<AnimatorTransition> _anyState = new();
    private readonly List<AnimationClip> _clips = new();
    private bool _resolved;

    public AnimatorController(string name) => Name = name;

    public string Name { get; }
    public IReadOnlyList<MotionState> States => _states;
    public IReadOnlyList<AnimatorTransition> AnyStateTransitions => _anyState;
    /// <summary>Every clip of the states, in the order they were added.</summary>
    public IReadOnlyList<AnimationClip> AnimationClips => _clips;
    public int ParameterCount => _parameters.Count;

    public AnimatorController AddParameter(string name, AnimatorParameterType type, float defaultValue = 0)
    {
        if (IndexOfParameter(name) >= 0) throw new ArgumentException($"parameter '{name}' exists already", nameof(name));
        _parameters.Add((name, type, defaultValue));
        _resolved = false;
        return this;
    }

    public MotionState AddState(MotionState state)
    {
        foreach (var s in _states)
            if (s.Name == state.Name) throw new ArgumentException($"state '{state.Name}' exists already", nameof(state));
        _states.Add(state);
        foreach (var c in state.Children)
            if (!_clips.Contains(c.Clip)) _clips.Add(c.Clip);
        _resolved = false;
        return state;
    }

    public AnimatorController AddAnyStateTransition(AnimatorTransition t)
    {
        _anyState.Add(t);
        _resolved = false;
        return this;
    }

    public int IndexOfParameter(string name)
    {
        for (var i = 0; i < _parameters.Count; i++)
            if (_parameters[i].Name == name) return i;
        return -1;
    }

    public int IndexOfState(string name)
    {
        for (var i = 0; i < _states.Count; i++)
            if (_states[i].Name == name) return i;
        return -1;
    }

    public AnimatorParameterType ParameterType(int index) => _parameters[index].Type;
    public float ParameterDefault(int index) => _parameters[index].Default;
    public string ParameterName(int index) => _parameters[index].Name;

    /// <summary>Checks names once: every transition's destination and condition parameter, every blend parameter.</summary>
    internal void Resolve()
    {
        if (_resolved) return;
        if (_states.Count == 0) throw new InvalidOperationException($"animator controller '{Name}' has no states");
        foreach (var s in _states)
        {
            if (s.BlendParameter != null)
            {
                s.BlendParameterIndex = IndexOfParameter(s.BlendParameter);
                if (s.BlendParameterIndex < 0 || ParameterType(s.BlendParameterIndex) != AnimatorParameterType.Float)
                    throw new InvalidOperationException($"state '{s.Name}' blends by '{s.BlendParameter}', which is no float parameter");
            }
            foreach (var t in s.Transitions) ResolveTransition(t);
        }
        foreach (var t in _anyState) ResolveTransition(t);
        _resolved = true;
    }

    private void ResolveTransition(AnimatorTransition t)
    {
        t.DestinationIndex = IndexOfState(t.Destination);
        if (t.DestinationIndex < 0) throw new InvalidOperationException($"a transition leads to the unknown state '{t.Destination}'");
        t.ParameterIndices = new int[t.Conditions.Length];
        for (var i = 0; i < t.Conditions.Length; i++)
        {
            var p = IndexOfParameter(t.Conditions[i].Parameter);
            if (p < 0) throw new InvalidOperationException($"a transition to '{t.Destination}' tests the unknown parameter '{t.Conditions[i].Parameter}'");
            t.ParameterIndices[i] = p;
        }
    }
}
