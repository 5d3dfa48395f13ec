/*
 * Drives clip behaviours through a graph, a flat list of clip and behaviour pairs built on demand
 * from the sequence's tracks. Play, Evaluate and Tick go through Step, which moves the playhead
 * and decides which clips begin, get a frame and end; Play and Evaluate reach it through Jump, as
 * a step of zero length. Pause ends the running clips but keeps the graph, while Stop discards it
 * and rewinds. Behaviour callbacks run synchronously inside these calls, and what they throw is
 * logged per clip.
 */
using Engine.Core;

namespace Engine.Sequencing;

/// <summary>
/// Plays a <see cref="SequenceAsset"/> in the scene: advances its time each frame, and tells every clip's
/// behaviour when the playhead enters it, each frame it spends in it, and when it leaves it. A jump of the
/// time (<see cref="Time"/> set, a loop wrap) ends the clips left behind and begins the ones landed in; a
/// playback step that passes over a whole clip still gives it one frame at its end, so short effects are not
/// lost to a long frame.
/// </summary>
public sealed class PlayableDirector : Component
{
    private sealed class ClipState(TimelineClip clip, PlayableBehaviour behaviour)
    {
        public readonly TimelineClip Clip = clip;
        public readonly PlayableBehaviour Behaviour = behaviour;
        /// <summary>
        /// True from Begin to End; it pairs the play and pause callbacks even when one of them
        /// throws.
        /// </summary>
        public bool Playing;
    }

    private readonly List<ClipState> _graph = new();
    /// <summary>
    /// Keyed by track identity. Stop and graph rebuilds leave the bindings in place.
    /// </summary>
    private readonly Dictionary<TrackAsset, object?> _bindings = new(ReferenceEqualityComparer.Instance);
    private SequenceAsset? _sequence;
    private bool _graphBuilt;
    private double _time;
    /// <summary>
    /// Marks a scrub not yet evaluated: the next Tick jumps there instead of advancing.
    /// </summary>
    private bool _timeSet;

    public SequenceAsset? Sequence
    {
        get => _sequence;
        set
        {
            if (ReferenceEquals(_sequence, value)) return;
            // Runs while the old sequence is still set, so its clips get their closing callbacks.
            // The new one waits for Play or Evaluate.
            Stop();
            _sequence = value;
        }
    }

    public DirectorWrapMode WrapMode { get; set; } = DirectorWrapMode.Hold;
    public DirectorUpdateMode UpdateMode { get; set; } = DirectorUpdateMode.GameTime;
    /// <summary>Start playing when the component starts.</summary>
    public bool PlayOnAwake { get; set; }
    public DirectorState State { get; private set; } = DirectorState.Stopped;
    /// <summary>
    /// Also true on a stopped director once Evaluate has built the graph.
    /// </summary>
    public bool IsGraphValid => _graphBuilt;
    public double Duration => _sequence?.Duration ?? 0;

    /// <summary>The playhead in seconds. Setting it is a scrub: the next evaluation jumps there.</summary>
    public double Time
    {
        get => _time;
        set
        {
            if (!double.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "the time must be a finite number");
            _time = Math.Max(0, value);
            _timeSet = true;
        }
    }

    public event Action<PlayableDirector>? Played;
    public event Action<PlayableDirector>? Paused;
    public event Action<PlayableDirector>? Stopped;

    // ---- bindings ---------------------------------------------------------------------------------------

    public void SetGenericBinding(TrackAsset track, object? value) => _bindings[track] = value;
    public object? GetGenericBinding(TrackAsset track) => _bindings.GetValueOrDefault(track);
    public bool ClearGenericBinding(TrackAsset track) => _bindings.Remove(track);

    // ---- control ----------------------------------------------------------------------------------------

    public void Play()
    {
        if (_sequence == null)
        {
            EngineLog.Error($"director on '{Node.Path}' has no sequence to play");
            return;
        }
        if (State == DirectorState.Playing) return;
        EnsureGraph();
        State = DirectorState.Playing;
        Played?.Invoke(this);
        // Evaluates at the current playhead, so clips lying there begin at once; after a pause
        // this begins again the clips that Pause ended.
        Jump();
    }

    public void Pause()
    {
        if (State != DirectorState.Playing) return;
        State = DirectorState.Paused;
        EndAll();
        Paused?.Invoke(this);
    }

    /// <summary>Ends the playing clips, tears the graph down and puts the playhead back to 0.</summary>
    public void Stop()
    {
        // A Time set before any graph exists survives this return, so a following Play starts from
        // it.
        if (!_graphBuilt && State == DirectorState.Stopped) return;
        // Must come before the playhead is reset, because End works out each clip's local time
        // from it.
        EndAll();
        foreach (var s in _graph) Guard(s, static (b, d) => b.OnGraphStop(d));
        foreach (var s in _graph) Guard(s, static (b, d) => b.OnPlayableDestroy(d));
        _graph.Clear();
        _graphBuilt = false;
        _time = 0;
        _timeSet = false;
        var was = State;
        State = DirectorState.Stopped;
        // Tearing down a graph that only Evaluate had built raises no event, since the state was
        // already Stopped.
        if (was != DirectorState.Stopped) Stopped?.Invoke(this);
    }

    /// <summary>Evaluates the sequence at <see cref="Time"/> now, building the graph when there is none.</summary>
    public void Evaluate()
    {
        if (_sequence == null) return;
        EnsureGraph();
        Jump();
    }

    /// <summary>Throws the graph away and builds it again (after tracks or clips changed).</summary>
    public void RebuildGraph()
    {
        var state = State;
        // Saved because Stop rewinds to 0. Listeners of a playing director see Stopped and then
        // Played; a stopped one gets its new graph without an evaluation.
        var time = _time;
        Stop();
        _time = time;
        if (_sequence == null) return;
        EnsureGraph();
        if (state == DirectorState.Playing) Play();
        else if (state == DirectorState.Paused) { State = DirectorState.Paused; Jump(); }
    }

    /// <summary>Advances a playing director by <paramref name="dt"/> seconds of sequence time.</summary>
    public void Tick(double dt)
    {
        if (State != DirectorState.Playing || !_graphBuilt) return;
        if (_timeSet)
        {
            // The jump uses up the whole tick: dt is dropped, and playback goes on from the
            // landing point at the next one.
            Jump();
            return;
        }
        // A step of 0 still evaluates the clips under the playhead.
        if (!double.IsFinite(dt) || dt < 0) dt = 0;
        var from = _time;
        var duration = Duration;
        var to = from + dt;
        if (to < duration)
        {
            Step(from, false, to, EvaluationKind.Playback);
            return;
        }
        switch (WrapMode)
        {
            case DirectorWrapMode.Hold:
                // Once at the end, later ticks step from duration to duration, so clips ending
                // there keep getting frames with a delta of 0.
                Step(from, false, duration, EvaluationKind.Playback);
                break;
            case DirectorWrapMode.None:
                Step(from, false, duration, EvaluationKind.Playback);
                Stop();
                break;
            default:
                Step(from, false, duration, EvaluationKind.Playback);
                if (State != DirectorState.Playing) return; // a callback paused or stopped us
                // The wrap below divides by the length.
                if (duration <= 0) return;
                // Ends even a clip that is active on both sides of the wrap, so it gets a new play
                // callback in the next round.
                EndAll();
                // With a length of 4, a step of 1 from 3.5 gives to = 4.5 and wraps to 0.5. Whole
                // rounds inside a longer step are skipped.
                var wrapped = to - Math.Floor(to / duration) * duration;
                Step(0, true, wrapped, EvaluationKind.Playback);
                break;
        }
    }

    protected internal override void Start()
    {
        if (PlayOnAwake && _sequence != null && State == DirectorState.Stopped) Play();
    }

    protected internal override void Update()
    {
        if (UpdateMode == DirectorUpdateMode.Manual) return;
        // The full name is needed because the Time property hides the engine's Time class here.
        Tick(UpdateMode == DirectorUpdateMode.UnscaledGameTime ? Engine.Core.Time.UnscaledDeltaTime : Engine.Core.Time.DeltaTime);
    }

    /// <summary>
    /// Disabling stops rather than pauses: the graph and the playhead position are lost.
    /// </summary>
    protected internal override void OnDisable() => Stop();

    protected internal override void OnDestroy() => Stop();

    // ---- evaluation -------------------------------------------------------------------------------------

    private void EnsureGraph()
    {
        if (_graphBuilt || _sequence == null) return;
        // Muting is read only here, on the track and its direct parent, so a change shows after
        // RebuildGraph.
        var tracks = _sequence.AllTracks().Where(t => !t.Muted && !(t.Parent?.Muted ?? false)).ToList();
        // An authoring error found while gathering leaves no half-built graph behind.
        foreach (var t in tracks) t.GatherProperties(this);
        var built = new List<ClipState>();
        foreach (var t in tracks)
            foreach (var clip in t.Clips)
            {
                if (clip.Asset == null)
                {
                    EngineLog.Warning($"clip '{clip.DisplayName}' on {t} has no asset");
                    continue;
                }
                var behaviour = clip.Asset.CreatePlayable(this)
                    ?? throw new InvalidOperationException($"the asset of clip '{clip.DisplayName}' on {t} built no behaviour");
                built.Add(new ClipState(clip, behaviour));
            }
        _graph.AddRange(built);
        _graphBuilt = true;
        foreach (var s in _graph) Guard(s, static (b, d) => b.OnGraphStart(d));
    }

    private void Jump()
    {
        _timeSet = false;
        Step(_time, false, _time, EvaluationKind.Evaluate);
    }

    /// <summary>
    /// The end is exclusive, so with clips at 0..2 and 2..4 only the second is active at 2. A clip
    /// that ends with the sequence also counts at that last instant; otherwise the final frame
    /// would be empty.
    /// </summary>
    private bool IsActive(TimelineClip clip, double t) =>
        clip.Start <= t && (t < clip.End || (t == clip.End && t >= Duration));

    /// <summary>
    /// Works in a fixed order: clips left behind end first, then clips passed over get their single
    /// frame, then the clips at the new time get theirs.
    /// </summary>
    private void Step(double from, bool fromInclusive, double to, EvaluationKind kind)
    {
        _time = to;
        var dt = kind == EvaluationKind.Playback ? to - from : 0;
        foreach (var s in _graph)
            if (s.Playing && !IsActive(s.Clip, to)) End(s);
        var playing = State == DirectorState.Playing;
        if (kind == EvaluationKind.Playback && playing)
        {
            foreach (var s in _graph)
            {
                var c = s.Clip;
                // Stepping from 1.0 to 1.5 over a clip at 1.1..1.3 gives it one frame at local
                // time 0.2. A start equal to from normally counts as already played; after a wrap
                // nothing at 0 has been, hence fromInclusive.
                var passed = (fromInclusive ? c.Start >= from : c.Start > from) && c.End <= to && !IsActive(c, to);
                if (!passed || s.Playing) continue;
                var info = Frame(s, c.Duration, dt);
                Begin(s, info);
                Process(s, info);
                End(s);
            }
        }
        foreach (var s in _graph)
        {
            if (!IsActive(s.Clip, to)) continue;
            var info = Frame(s, to - s.Clip.Start, dt);
            // While paused or stopped, a clip gets frames without a play callback, so it stays
            // unmarked and gets no pause callback later.
            if (!s.Playing && State == DirectorState.Playing) Begin(s, info);
            Process(s, info);
        }
    }

    private FrameData Frame(ClipState s, double local, double dt)
    {
        local = Math.Clamp(local, 0, s.Clip.Duration);
        // The kind follows dt, so a playback step of zero length is reported as Evaluate.
        return new FrameData(this, s.Clip, local, dt, s.Clip.WeightAt(local), dt > 0 ? EvaluationKind.Playback : EvaluationKind.Evaluate);
    }

    private void Begin(ClipState s, in FrameData info)
    {
        // Set before the callback, so a behaviour that throws in it is still ended later.
        s.Playing = true;
        try { s.Behaviour.OnBehaviourPlay(info); }
        catch (Exception e) { Report(s, e); }
    }

    private void Process(ClipState s, in FrameData info)
    {
        try
        {
            s.Behaviour.PrepareFrame(info);
            // The binding is looked up on each frame, so a new one takes effect without a rebuild.
            // A sub-track's clips use the object bound to its parent.
            s.Behaviour.ProcessFrame(info, GetGenericBinding(s.Clip.Track.BindingKey));
        }
        catch (Exception e) { Report(s, e); }
    }

    private void End(ClipState s)
    {
        // Cleared first, so a callback that pauses the director does not end this clip twice.
        s.Playing = false;
        var info = Frame(s, _time - s.Clip.Start, 0);
        try { s.Behaviour.OnBehaviourPause(info); }
        catch (Exception e) { Report(s, e); }
    }

    private void EndAll()
    {
        foreach (var s in _graph)
            if (s.Playing) End(s);
    }

    private void Guard(ClipState s, Action<PlayableBehaviour, PlayableDirector> call)
    {
        try { call(s.Behaviour, this); }
        catch (Exception e) { Report(s, e); }
    }

    private static void Report(ClipState s, Exception e) =>
        EngineLog.Exception(e, $"clip '{s.Clip.DisplayName}' on {s.Clip.Track} failed: {e.Message}");
}
