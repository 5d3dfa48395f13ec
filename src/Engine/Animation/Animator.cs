/*
 * Drives bone rotations and timed callbacks from a controller's states. Setting Controller runs
 * Bind, which resolves names to array indices and enters state 0. From then on Update calls
 * Advance, which moves the clock, fires the events passed, moves a running fade on, tests
 * transitions and finally writes the pose. That order matters: transitions see the parameters
 * event receivers have just set, and the pose shows a state entered in the same step. The weight
 * arrays are scratch space that StateLength refills.
 */
using System.Numerics;
using Engine.Core;

namespace Engine.Animation;

/// <summary>
/// Plays an <see cref="AnimatorController"/> on the bones below its node (nodes found by the curves' bone
/// names): float, bool and trigger parameters, transitions with cross-fades, 1D blends, and clip events sent to
/// receivers registered by name. An event fires once each time playback passes its time, also when one long
/// frame passes it several times or a loop wraps; a non-looping state fires its events up to its end once.
/// Bones a state does not animate keep their rest rotation. Nothing is allocated per frame.
/// </summary>
public sealed class Animator : Component
{
    /// <summary>
    /// Bounds the event loop when one step covers very many laps: the first lap and up to 64 more
    /// fire, later ones are skipped.
    /// </summary>
    private const int MaxLapsPerFrame = 64;

    private AnimatorController? _controller;
    /// <summary>
    /// One slot per controller parameter, whatever its type; bools and triggers are stored as 1 or
    /// 0.
    /// </summary>
    private float[] _values = [];
    private Node?[] _bones = [];
    /// <summary>
    /// Rotations the bones had when Bind ran, indexed like _bones.
    /// </summary>
    private Quaternion[] _rest = [];
    private Quaternion[] _pose = [];
    /// <summary>
    /// Total weight blended into each bone so far in this step; 0 means nothing animates it.
    /// </summary>
    private float[] _poseWeight = [];
    private readonly Dictionary<string, int> _boneIndex = new(StringComparer.Ordinal);
    /// <summary>
    /// For each clip, the bone index of each of its curves, so playback needs no name lookups.
    /// </summary>
    private readonly Dictionary<AnimationClip, int[]> _curveBones = new();
    private readonly Dictionary<string, Action> _receivers = new(StringComparer.Ordinal);
    /// <summary>
    /// Names already logged, so a problem met each frame is reported once. Parameters carry the
    /// prefix "param:" to keep them apart from event names.
    /// </summary>
    private readonly HashSet<string> _reportedMissing = new(StringComparer.Ordinal);
    private float[] _weights = [];
    private float[] _fromWeights = [];

    private int _state = -1;
    private float _normalized;      // unwrapped normalised time of the current state
    private bool _inclusiveStart;   // events at time 0 still due
    private int _from = -1;         // state faded out of, or -1
    private float _fromNormalized;
    /// <summary>
    /// Seconds faded so far and in total. Animator Speed scales the fade as well, but a state's own
    /// speed does not.
    /// </summary>
    private float _fade, _fadeDuration;

    /// <summary>Scales the playback of every state.</summary>
    public float Speed { get; set; } = 1;
    public bool UnscaledTime { get; set; }

    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            // Assigning rebinds even when the same controller is set again: parameters return to
            // their defaults and playback restarts.
            _controller = value;
            Bind();
        }
    }

    /// <summary>Every clip of the controller (none without one).</summary>
    public IReadOnlyList<AnimationClip> AnimationClips => _controller?.AnimationClips ?? [];

    public string? CurrentStateName => _controller != null && _state >= 0 ? _controller.States[_state].Name : null;
    /// <summary>Normalised time of the current state: laps completed plus the part of this one.</summary>
    public float NormalizedTime => _normalized;
    public bool IsInTransition => _from >= 0;

    /// <summary>Sends the events named <paramref name="functionName"/> to <paramref name="receiver"/> (one receiver per name).</summary>
    public void RegisterEventReceiver(string functionName, Action receiver)
    {
        ArgumentException.ThrowIfNullOrEmpty(functionName);
        ArgumentNullException.ThrowIfNull(receiver);
        // A second registration under the same name replaces the first.
        _receivers[functionName] = receiver;
    }

    public void UnregisterEventReceiver(string functionName) => _receivers.Remove(functionName);

    // ---- parameters ------------------------------------------------------------------------------------

    public void SetFloat(string name, float value)
    {
        // The pattern stores the index in i and passes just when it is not -1, so a wrong name or
        // type leaves the values untouched. The other accessors work the same way.
        if (Param(name, AnimatorParameterType.Float) is var i and >= 0) _values[i] = value;
    }

    public float GetFloat(string name) => Param(name, AnimatorParameterType.Float) is var i and >= 0 ? _values[i] : 0;

    public void SetBool(string name, bool value)
    {
        if (Param(name, AnimatorParameterType.Bool) is var i and >= 0) _values[i] = value ? 1 : 0;
    }

    public bool GetBool(string name) => Param(name, AnimatorParameterType.Bool) is var i and >= 0 && _values[i] != 0;

    public void SetTrigger(string name)
    {
        if (Param(name, AnimatorParameterType.Trigger) is var i and >= 0) _values[i] = 1;
    }

    public void ResetTrigger(string name)
    {
        if (Param(name, AnimatorParameterType.Trigger) is var i and >= 0) _values[i] = 0;
    }

    public bool IsTriggerSet(string name) => Param(name, AnimatorParameterType.Trigger) is var i and >= 0 && _values[i] != 0;

    /// <summary>
    /// Finds a parameter's index, or -1 when there is no controller, no such name or the type
    /// differs. The last two are logged once per name.
    /// </summary>
    private int Param(string name, AnimatorParameterType type)
    {
        var c = _controller;
        if (c == null) return -1;
        var i = c.IndexOfParameter(name);
        if (i >= 0 && c.ParameterType(i) == type) return i;
        if (_reportedMissing.Add("param:" + name))
            EngineLog.Error($"animator on '{Node.Path}' has no {type.ToString().ToLowerInvariant()} parameter '{name}'");
        return -1;
    }

    // ---- playback --------------------------------------------------------------------------------------

    /// <summary>Jumps to a state at its start, without a fade.</summary>
    public void Play(string stateName)
    {
        var c = _controller;
        var i = c?.IndexOfState(stateName) ?? -1;
        if (i < 0)
        {
            EngineLog.Error($"animator on '{Node?.Path}' has no state '{stateName}'");
            return;
        }
        // A fade of 0 also ends a cross-fade in progress. Events at time 0 fire in the next
        // Advance, not here.
        Enter(i, 0);
    }

    /// <summary>Finds the bones again (after the rig below the node changed) and restarts at the entry state.</summary>
    public void Bind()
    {
        _boneIndex.Clear();
        _curveBones.Clear();
        var c = _controller;
        // State -1 makes Advance return at once, so the bones stay as they were last posed.
        if (c == null) { _state = -1; return; }
        c.Resolve();
        _values = new float[c.ParameterCount];
        // Values set before binding are lost here, so parameters must be set after the controller.
        for (var i = 0; i < _values.Length; i++) _values[i] = c.ParameterDefault(i);
        var bones = new List<Node?>();
        var maxChildren = 1;
        foreach (var s in c.States) maxChildren = Math.Max(maxChildren, s.Children.Length);
        foreach (var clip in c.AnimationClips)
        {
            var map = new int[clip.Curves.Count];
            for (var k = 0; k < map.Length; k++)
            {
                var name = clip.Curves[k].Bone;
                // Clips that animate the same bone share one index, which lets their rotations
                // blend in one slot.
                if (!_boneIndex.TryGetValue(name, out var b))
                {
                    b = bones.Count;
                    // A bone that is not found keeps its slot as null, so indices still line up;
                    // ApplyPose skips it.
                    bones.Add(Node == null ? null : FindBone(Node, name));
                    _boneIndex[name] = b;
                }
                map[k] = b;
            }
            _curveBones[clip] = map;
        }
        _bones = bones.ToArray();
        _rest = new Quaternion[_bones.Length];
        // The current rotation is taken as rest, so the rig should stand in its rest pose when
        // Bind runs.
        for (var i = 0; i < _bones.Length; i++) _rest[i] = _bones[i]?.LocalRotation ?? Quaternion.Identity;
        _pose = new Quaternion[_bones.Length];
        _poseWeight = new float[_bones.Length];
        // Sized for the state with the most children, so one array serves all states.
        _weights = new float[maxChildren];
        _fromWeights = new float[maxChildren];
        Enter(0, 0);
    }

    /// <summary>
    /// Searches depth first, starting with the root itself. With duplicate names the first one met
    /// wins.
    /// </summary>
    private static Node? FindBone(Node root, string name)
    {
        if (root.Name == name) return root;
        var kids = root.Children;
        for (var i = 0; i < kids.Count; i++)
            if (FindBone(kids[i], name) is { } n) return n;
        return null;
    }

    private void Enter(int state, float fadeDuration)
    {
        // Just one outgoing state is kept: a transition taken during a fade makes the current
        // state the outgoing one and drops the older one.
        if (fadeDuration > 0 && _state >= 0)
        {
            _from = _state;
            _fromNormalized = _normalized;
            _fade = 0;
            _fadeDuration = fadeDuration;
        }
        else _from = -1;
        _state = state;
        _normalized = 0;
        // Lets the first step include events at exactly 0, which the usual "after the last
        // position" test would miss.
        _inclusiveStart = true;
    }

    protected internal override void Update() => Advance(UnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime);

    /// <summary>One step: time, events, transitions, pose.</summary>
    public void Advance(float dt)
    {
        var c = _controller;
        // A negative step is ignored. A step of 0 still runs, so it can fire events at time 0 and
        // take transitions.
        if (c == null || _state < 0 || dt < 0) return;
        dt *= Speed;
        var state = c.States[_state];
        var length = StateLength(state, _weights);
        var before = _normalized;
        // Turns seconds into laps: 0.5 s at speed 1 in a 2 s state adds 0.25. A state of length 0
        // stands still.
        var after = before + (length > 0 ? dt * state.Speed / length : 0);
        // Holds at the end, where the last pose stays and no more time passes.
        if (!state.IsLooping) after = MathF.Min(after, 1);
        var stateBefore = _state;
        FireEvents(state, _weights, before, after, _inclusiveStart);
        // A receiver may have jumped to another state: then that state's clock stands.
        if (_state == stateBefore)
        {
            _normalized = after;
            _inclusiveStart = false;
        }
        // The outgoing state keeps moving while it fades so its motion does not freeze, but its
        // events are not fired.
        if (_from >= 0)
        {
            var from = c.States[_from];
            var fl = StateLength(from, _fromWeights);
            _fromNormalized += fl > 0 ? dt * from.Speed / fl : 0;
            if (!from.IsLooping) _fromNormalized = MathF.Min(_fromNormalized, 1);
            _fade += dt;
            if (_fade >= _fadeDuration) _from = -1;
        }
        TryTransitions(c, before);
        ApplyPose(c);
    }

    /// <summary>
    /// Fills weights as well as returning the length; callers rely on both. The length is the
    /// weighted sum of the children's: weights 0.25 and 0.75 on clips of 1 s and 2 s give 1.75 s.
    /// </summary>
    private float StateLength(MotionState s, float[] weights)
    {
        if (s.BlendParameterIndex >= 0) s.ComputeWeights(_values[s.BlendParameterIndex], weights);
        else weights[0] = 1;
        var len = 0f;
        for (var i = 0; i < s.Children.Length; i++) len += weights[i] * s.Children[i].Clip.Length;
        return len;
    }

    /// <summary>
    /// Fires the events in the span from a to b, in laps. b is included and a is not, unless
    /// inclusive is set, so consecutive steps do not fire an event on their border twice.
    /// </summary>
    private void FireEvents(MotionState s, float[] weights, float a, float b, bool inclusive)
    {
        if (b < a || b == a && !inclusive) return;
        var firstLap = (int)MathF.Floor(a);
        // A clip that does not loop has only its first lap: its end is not the start of another.
        var lastLap = s.IsLooping ? Math.Min((int)MathF.Floor(b), firstLap + MaxLapsPerFrame) : 0;
        for (var lap = firstLap; lap <= lastLap; lap++)
        for (var ci = 0; ci < s.Children.Length; ci++)
        {
            // Clips without weight in the blend stay silent; any weight above 0 fires the clip's
            // events in full.
            if (weights[ci] <= 0) continue;
            var clip = s.Children[ci].Clip;
            var events = clip.Events;
            for (var e = 0; e < events.Length; e++)
            {
                // Event position on the unwrapped clock. For a step from 0.9 to 1.2 and an event a
                // tenth into the clip, lap 0 gives 0.1 and is skipped, lap 1 gives 1.1 and fires.
                var at = lap + events[e].Time / clip.Length;
                var passed = inclusive ? at >= a : at > a;
                if (!passed || at > b) continue;
                Dispatch(events[e].FunctionName);
            }
        }
    }

    private void Dispatch(string name)
    {
        if (_receivers.TryGetValue(name, out var r))
        {
            // An exception from a receiver is logged and ends there, so the remaining events and
            // the pose still get their turn.
            try { r(); }
            catch (Exception e) { EngineLog.Exception(e, $"animation event '{name}' on '{Node.Path}' failed: {e.Message}"); }
        }
        else if (_reportedMissing.Add(name))
            EngineLog.Warning($"animation event '{name}' on '{Node.Path}' has no receiver");
    }

    /// <summary>
    /// Takes at most one transition per step; those from any state come before the state's own.
    /// </summary>
    private void TryTransitions(AnimatorController c, float before)
    {
        if (Pick(c.AnyStateTransitions, before, true) is { } any) { Take(any); return; }
        if (Pick(c.States[_state].Transitions, before, false) is { } own) Take(own);
    }

    private AnimatorTransition? Pick(IReadOnlyList<AnimatorTransition> list, float before, bool fromAny)
    {
        for (var i = 0; i < list.Count; i++)
        {
            var t = list[i];
            // Otherwise a condition that stays true would restart the current state in each step.
            if (fromAny && t.DestinationIndex == _state) continue;
            if (t.ExitTime is { } exit && !ReachedExit(exit, before)) continue;
            // List order is priority: the first transition whose exit time and conditions are met
            // wins.
            if (Holds(t)) return t;
        }
        return null;
    }

    private bool ReachedExit(float exit, float before)
    {
        var state = _controller!.States[_state];
        // Without a loop the exit stays reached once passed, so conditions may become true later.
        // In a looping state they must hold in the step that crosses it.
        if (!state.IsLooping) return _normalized >= exit;
        // Looping: the exit point of any lap, crossed in this step.
        var k = MathF.Floor(before - exit) + 1;
        return k + exit <= _normalized;
    }

    /// <summary>
    /// All conditions must hold, so a transition without conditions depends on its exit time alone.
    /// ParameterIndices runs parallel to Conditions.
    /// </summary>
    private bool Holds(AnimatorTransition t)
    {
        for (var i = 0; i < t.Conditions.Length; i++)
        {
            var cond = t.Conditions[i];
            var v = _values[t.ParameterIndices[i]];
            var ok = cond.Mode switch
            {
                AnimatorConditionMode.If => v != 0,
                AnimatorConditionMode.IfNot => v == 0,
                AnimatorConditionMode.Greater => v > cond.Threshold,
                _ => v < cond.Threshold,
            };
            if (!ok) return false;
        }
        return true;
    }

    private void Take(AnimatorTransition t)
    {
        var c = _controller!;
        // Uses up the triggers named by this transition. Other triggers stay set until a
        // transition takes them or ResetTrigger clears them.
        for (var i = 0; i < t.ParameterIndices.Length; i++)
        {
            var p = t.ParameterIndices[i];
            if (c.ParameterType(p) == AnimatorParameterType.Trigger) _values[p] = 0;
        }
        Enter(t.DestinationIndex, t.Duration);
    }

    private void ApplyPose(AnimatorController c)
    {
        Array.Clear(_poseWeight);
        // The outgoing state's share falls evenly to 0: 0.1 s into a fade of 0.4 s it is 0.75, and
        // the current state gets 0.25.
        var fromWeight = _from >= 0 && _fadeDuration > 0 ? 1 - Math.Clamp(_fade / _fadeDuration, 0, 1) : 0;
        // Called for the weights, not the length: a transition or receiver may have changed the
        // state since Advance filled them.
        StateLength(c.States[_state], _weights);
        if (fromWeight > 0) StateLength(c.States[_from], _fromWeights);
        Accumulate(c.States[_state], _weights, _normalized, 1 - fromWeight);
        if (fromWeight > 0) Accumulate(c.States[_from], _fromWeights, _fromNormalized, fromWeight);
        for (var i = 0; i < _bones.Length; i++)
        {
            var b = _bones[i];
            if (b == null) continue;
            // A bone no clip reached in this step goes back to rest, so it does not keep a
            // rotation from an earlier state.
            b.LocalRotation = _poseWeight[i] > 0 ? _pose[i] : _rest[i];
        }
    }

    private void Accumulate(MotionState s, float[] weights, float normalized, float stateWeight)
    {
        if (stateWeight <= 0) return;
        // A looping state uses the fraction of the lap. A finished one is clamped instead, because
        // a fraction of 1.0 would wrap to its first frame.
        var phase = s.IsLooping ? normalized - MathF.Floor(normalized) : Math.Clamp(normalized, 0, 1);
        for (var ci = 0; ci < s.Children.Length; ci++)
        {
            var w = weights[ci] * stateWeight;
            if (w <= 0) continue;
            var clip = s.Children[ci].Clip;
            var map = _curveBones[clip];
            var t = phase * clip.Length;
            for (var k = 0; k < map.Length; k++)
            {
                var b = map[k];
                var q = clip.Curves[k].Evaluate(t);
                var total = _poseWeight[b] + w;
                // A running weighted mean: with weights 0.5, 0.25 and 0.25 the second blends in by
                // 0.25 / 0.75 = 1/3 and the third by 0.25. Shares count just what reached this
                // bone, so a single source sets it in full even at a low weight.
                _pose[b] = _poseWeight[b] <= 0 ? q : Quaternion.Slerp(_pose[b], q, w / total);
                _poseWeight[b] = total;
            }
        }
    }
}
