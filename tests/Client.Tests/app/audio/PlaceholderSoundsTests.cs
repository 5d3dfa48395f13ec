/*
 * Checks that PlaceholderSounds makes a usable sound for each named effect, music track and
 * ambience, and that the built controller has those sounds loaded on its sources.
 */
using tolvApp.audio;

namespace Client.Tests.app.audio;

public class PlaceholderSoundsTests
{
    public static TheoryData<string, string, float> Named()
    {
        var data = new TheoryData<string, string, float>();
        // The last value is the longest length allowed in seconds: 2 for effects, 20 for the
        // looping kinds.
        foreach (var s in Sound.All) data.Add(PlaceholderSounds.EffectsKind, s.name, 2f);
        foreach (var t in MusicTrack.All) data.Add(PlaceholderSounds.MusicKind, t.name, 20f);
        foreach (var a in AmbientSound.All) data.Add(PlaceholderSounds.AmbienceKind, a.name, 20f);
        return data;
    }

    [Theory]
    [MemberData(nameof(Named))]
    public void EveryNamedSourceHasAnAudibleSoundThatDoesNotClip(string kind, string name, float maxSeconds)
    {
        var pcm = PlaceholderSounds.Get(kind, name);
        Assert.NotNull(pcm);
        var seconds = pcm.Length / (float)PlaceholderSounds.SampleRate;
        Assert.InRange(seconds, 0.03f, maxSeconds);
        // Widened to int first because Math.Abs throws on the lowest 16-bit value, -32768.
        var peak = pcm.Max(s => Math.Abs((int)s));
        Assert.InRange(peak, 1000, 32000);
    }

    [Fact]
    public void EachNamedSourceGetsItsSoundOnTheDevice()
    {
        using var f = new AudioFixture();
        foreach (var s in Sound.All) Assert.True(f.Effect(s).clip!.IsLoaded, s.name);
        foreach (var t in MusicTrack.All) Assert.True(f.Track(t).clip!.IsLoaded && f.Track(t).loop, t.name);
        Assert.True(f.Ambient(AmbientSound.DEFAULT).clip!.IsLoaded && f.Ambient(AmbientSound.DEFAULT).loop);
        Assert.DoesNotContain(f.Log, e => e.Level != Engine.Core.LogSeverity.Info);
    }

    /// <summary>
    /// "buttonClick" is the name of an effect, so asking for it as music shows that the kind is
    /// part of the lookup.
    /// </summary>
    [Fact]
    public void NamesItDoesNotKnowGiveNothing() => Assert.Null(PlaceholderSounds.Get(PlaceholderSounds.MusicKind, "buttonClick"));
}
