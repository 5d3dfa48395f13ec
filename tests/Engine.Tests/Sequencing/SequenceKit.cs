/*
 * Gives the sequencing tests a small setup to play clips and read back what happened. SequenceKit
 * makes the engine, a sequence with one track and a director that plays it. Clip adds clips whose
 * behaviours, made by RecordingAsset when the director asks for them, write their callbacks to the
 * kit's one Log, and Take hands out the entries in order. The kit owns the fixture, so disposing
 * the kit ends the engine too.
 */
using Engine.Core;
using Engine.Sequencing;

namespace Engine.Tests.Sequencing;

/// <summary>A clip asset whose behaviour writes every callback it gets into a shared log.</summary>
public sealed class RecordingAsset(List<string> log, string name) : PlayableAsset
{
    public override PlayableBehaviour CreatePlayable(PlayableDirector director) => new RecordingBehaviour(log, name);
}

public sealed class RecordingBehaviour(List<string> log, string name) : PlayableBehaviour
{
    public object? LastPlayerData { get; private set; }
    public float LastWeight { get; private set; }

    public override void OnGraphStart(PlayableDirector director) => log.Add($"{name} start");
    public override void OnGraphStop(PlayableDirector director) => log.Add($"{name} stop");
    public override void OnBehaviourPlay(in FrameData info) => log.Add($"{name} play");
    public override void OnBehaviourPause(in FrameData info) => log.Add($"{name} pause");

    public override void ProcessFrame(in FrameData info, object? playerData)
    {
        LastPlayerData = playerData;
        LastWeight = info.Weight;
        log.Add($"{name} @{info.LocalTime:0.###}");
    }
}

public sealed class TestTrack : TrackAsset;

/// <summary>A director on a node of a headless runtime, with one track and a callback log.</summary>
public sealed class SequenceKit : IDisposable
{
    public SequenceKit()
    {
        Fixture = new EngineFixture();
        Sequence = new SequenceAsset();
        Track = Sequence.AddTrack<TestTrack>("track");
        Director = new Node("Director").AddComponent<PlayableDirector>(d =>
        {
            d.Sequence = Sequence;
            // Manual keeps engine frames from moving the playhead, so a test controls it with
            // Tick.
            d.UpdateMode = DirectorUpdateMode.Manual;
        });
    }

    public EngineFixture Fixture { get; }
    public SequenceAsset Sequence { get; }
    public TestTrack Track { get; }
    public PlayableDirector Director { get; }
    public List<string> Log { get; } = new();

    public TimelineClip Clip(string name, double start, double duration, TrackAsset? track = null)
    {
        var clip = (track ?? Track).CreateClip(new RecordingAsset(Log, name), start);
        // Replaces the length the clip took from its asset.
        clip.Duration = duration;
        return clip;
    }

    /// <summary>The log since the last call.</summary>
    public List<string> Take()
    {
        var copy = Log.ToList();
        // The list is emptied, not replaced, because the behaviours hold a reference to it.
        Log.Clear();
        return copy;
    }

    public void Dispose() => Fixture.Dispose();
}
