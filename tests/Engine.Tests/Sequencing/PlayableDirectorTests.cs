/*
 * Checks playback of a sequence by the order of callbacks its clips receive. The playback tests
 * add clips to a SequenceKit, move its director with Play, Tick, Time or Evaluate, and read the
 * log through Take, which empties it so that an assertion covers only what is new. In the log,
 * start and stop mark the life of the graph, play and pause mark the playhead entering and leaving
 * a clip, and @ marks a frame with the clip's local time.
 */
using Engine.Core;
using Engine.Sequencing;

namespace Engine.Tests.Sequencing;

public sealed class PlayableDirectorTests
{
    [Fact]
    public void PlaybackBeginsFramesAndEndsAClipAsThePlayheadCrossesIt()
    {
        using var kit = new SequenceKit();
        kit.Clip("a", 0.5, 0.5);
        kit.Sequence.Duration = 2;
        kit.Director.Play();
        // Play builds the graph, so the clip gets its start, but no play yet: the playhead is at 0
        // and the clip begins at 0.5.
        Assert.Equal(["a start"], kit.Take());
        kit.Director.Tick(0.25);
        Assert.Empty(kit.Take());
        // The playhead goes from 0.25 to 0.75, which is 0.25 into the clip. Two ticks later it is
        // at 1.125, past the clip's end at 1, and the clip gets its pause without another frame.
        kit.Director.Tick(0.5);
        Assert.Equal(["a play", "a @0.25"], kit.Take());
        kit.Director.Tick(0.125);
        Assert.Equal(["a @0.375"], kit.Take());
        kit.Director.Tick(0.25);
        Assert.Equal(["a pause"], kit.Take());
        Assert.Equal(1.125, kit.Director.Time, 9);
    }

    [Fact]
    public void APlaybackStepOverAWholeClipStillGivesItOneFrameAtItsEnd()
    {
        using var kit = new SequenceKit();
        kit.Clip("short", 0.2, 0.1);
        kit.Sequence.Duration = 2;
        kit.Director.Play();
        kit.Take();
        // One tick goes from 0 to 0.5, over the whole clip from 0.2 to 0.3. The clip still gets a
        // frame at local time 0.1, its full length, so a long frame does not swallow a short clip.
        kit.Director.Tick(0.5);
        Assert.Equal(["short play", "short @0.1", "short pause"], kit.Take());
    }

    // Scrubs while playing: (from, to, expected callbacks of the clip at [1, 2)).
    [Theory]
    [InlineData(0.5, 1.5, new[] { "a play", "a @0.5" })]           // jumps into the clip
    [InlineData(1.5, 0.5, new[] { "a pause" })]                    // jumps back out of it
    [InlineData(1.75, 1.25, new[] { "a @0.25" })]                  // back within it: a frame, no end
    [InlineData(0.5, 2.5, new string[0])]                          // a scrub over it touches nothing
    [InlineData(2.5, 1.0, new[] { "a play", "a @0" })]             // back into it at its first instant
    public void AScrubEndsTheClipsLeftAndBeginsTheClipsLandedIn(double from, double to, string[] expected)
    {
        using var kit = new SequenceKit();
        kit.Clip("a", 1, 1);
        kit.Sequence.Duration = 3;
        kit.Director.Time = from;
        kit.Director.Play();
        kit.Take();
        kit.Director.Time = to;
        kit.Director.Tick(0.1);
        Assert.Equal(expected, kit.Take());
        Assert.Equal(to, kit.Director.Time, 9);
    }

    [Fact]
    public void EvaluateWhileStoppedBuildsTheGraphAndGivesFramesWithoutPlay()
    {
        using var kit = new SequenceKit();
        kit.Clip("a", 0, 1);
        kit.Director.Time = 0.4;
        kit.Director.Evaluate();
        Assert.Equal(["a start", "a @0.4"], kit.Take());
        Assert.Equal(DirectorState.Stopped, kit.Director.State);
        Assert.True(kit.Director.IsGraphValid);
    }

    [Theory]
    [InlineData(DirectorWrapMode.Hold, DirectorState.Playing, 1.0, new[] { "a @1", "b @0.5" })]
    [InlineData(DirectorWrapMode.Loop, DirectorState.Playing, 0.2, new[] { "a @1", "b @0.5", "a pause", "b pause", "a play", "a @0.2" })]
    [InlineData(DirectorWrapMode.None, DirectorState.Stopped, 0.0, new[] { "a @1", "b @0.5", "a pause", "b pause", "a stop", "b stop" })]
    public void TheEndOfTheSequenceHoldsLoopsOrStops(DirectorWrapMode mode, DirectorState state, double time, string[] expected)
    {
        using var kit = new SequenceKit();
        kit.Clip("a", 0, 1);
        kit.Clip("b", 0.5, 0.5);
        kit.Director.WrapMode = mode;
        kit.Director.Time = 0.9;
        kit.Director.Play();
        kit.Take();
        // No duration is set, so the sequence ends with its clips at 1. From 0.9 the tick would
        // reach 1.2; the clips first get a frame at exactly 1, then the wrap mode decides. Loop
        // carries the extra 0.2 into the next round, where only a is under the playhead; None ends
        // the clips, then the graph, and goes back to 0.
        kit.Director.Tick(0.3);
        Assert.Equal(expected, kit.Take());
        Assert.Equal(state, kit.Director.State);
        Assert.Equal(time, kit.Director.Time, 9);
    }

    [Fact]
    public void PauseEndsThePlayingClipsResumeBeginsThemAndStopTearsTheGraphDown()
    {
        using var kit = new SequenceKit();
        kit.Clip("a", 0, 1);
        kit.Clip("b", 2, 1);
        kit.Director.Time = 0.5;
        kit.Director.Play();
        Assert.Equal(["a start", "b start", "a play", "a @0.5"], kit.Take());
        // Pausing keeps the graph, so resuming gives play and a frame but no second start. Clip b
        // is not reached and gets only its start and stop.
        kit.Director.Pause();
        kit.Director.Tick(0.1); // paused: no time passes
        Assert.Equal(["a pause"], kit.Take());
        kit.Director.Play();
        Assert.Equal(["a play", "a @0.5"], kit.Take());
        kit.Director.Stop();
        Assert.Equal(["a pause", "a stop", "b stop"], kit.Take());
        Assert.Equal(0, kit.Director.Time);
        Assert.False(kit.Director.IsGraphValid);
    }

    [Theory]
    [InlineData(DirectorUpdateMode.GameTime, 0.05)]
    [InlineData(DirectorUpdateMode.UnscaledGameTime, 0.1)]
    [InlineData(DirectorUpdateMode.Manual, 0.0)]
    public void FramesAdvanceTheDirectorOnItsClock(DirectorUpdateMode mode, double expected)
    {
        using var kit = new SequenceKit();
        kit.Clip("a", 0, 1);
        kit.Director.UpdateMode = mode;
        kit.Director.Play();
        // One frame of 0.1 s at half scale is 0.05 s of game time, 0.1 s unscaled, and nothing for
        // a director on manual update.
        Time.TimeScale = 0.5f;
        kit.Fixture.Step(1, 0.1f);
        Assert.Equal(expected, kit.Director.Time, 5);
    }

    [Fact]
    public void FramesCarryTheTracksBindingAndASubTrackUsesItsParents()
    {
        using var kit = new SequenceKit();
        var sub = new TestTrack { Name = "sub" };
        kit.Track.AddChild(sub);
        var main = new ProbeAsset();
        var inner = new ProbeAsset();
        kit.Track.CreateClip(main);
        sub.CreateClip(inner);
        var bound = new Node("Target");
        kit.Director.SetGenericBinding(kit.Track, bound);
        kit.Director.SetGenericBinding(sub, "not used: a sub-track shares its parent's binding");
        kit.Director.Evaluate();
        Assert.Same(bound, main.Behaviour!.LastPlayerData);
        Assert.Same(bound, inner.Behaviour!.LastPlayerData);
    }

    [Fact]
    public void EaseInRaisesTheWeightFromZero()
    {
        var track = new TestTrack();
        var clip = track.CreateClip(new ProbeAsset());
        clip.Duration = 2;
        clip.EaseInDuration = 0.5;
        clip.EaseOutDuration = 1;
        // The clip eases in from 0 to 0.5 and out from 1 to 2, with full weight between. At 0.25
        // half of the ease-in is done and at 1.5 half of the ease-out, so both give 0.5.
        Assert.Equal([0f, 0.5f, 1f, 0.5f, 0f], new[] { 0, 0.25, 0.5, 1.5, 2 }.Select(t => clip.WeightAt(t)));
    }

    [Fact]
    public void AFailingClipIsLoggedAndTheOthersStillRun()
    {
        using var kit = new SequenceKit();
        // The failing clip comes first on the track, so a gets its frame only if the exception is
        // caught for that clip alone.
        kit.Track.CreateClip(new ThrowingAsset()).Duration = 1;
        kit.Clip("a", 0, 1);
        kit.Director.Time = 0.5;
        kit.Director.Play();
        Assert.Contains("a @0.5", kit.Take());
        Assert.Contains(kit.Fixture.Errors, e => e.Message.Contains("failed"));
    }

    [Fact]
    public void ANewClipTakesItsAssetsLengthAndBadTimesAreRefused()
    {
        var track = new TestTrack();
        Assert.Equal(PlayableAsset.DefaultDuration, track.CreateClip(new ProbeAsset(), 1).Duration);
        var clip = track.CreateClip(new ProbeAsset());
        Assert.Throws<ArgumentOutOfRangeException>(() => clip.Start = -1);
        // NaN compares false with any number, so a plain check for values below zero would let it
        // through.
        Assert.Throws<ArgumentOutOfRangeException>(() => clip.Duration = double.NaN);
    }

    /// <summary>
    /// Keeps the behaviour it made so that a test can read the player data delivered to it; the
    /// list it logs to is not read.
    /// </summary>
    private sealed class ProbeAsset : PlayableAsset
    {
        public RecordingBehaviour? Behaviour { get; private set; }
        public override PlayableBehaviour CreatePlayable(PlayableDirector director) => Behaviour = new RecordingBehaviour(new List<string>(), "probe");
    }

    /// <summary>
    /// Creation succeeds and only the frame throws, so the failure comes once the graph is in use.
    /// </summary>
    private sealed class ThrowingAsset : PlayableAsset
    {
        public override PlayableBehaviour CreatePlayable(PlayableDirector director) => new Throwing();

        private sealed class Throwing : PlayableBehaviour
        {
            public override void ProcessFrame(in FrameData info, object? playerData) => throw new InvalidOperationException("broken clip");
        }
    }
}
