/*
 * Tests the three volume channels: how a volume from 0 to 10 becomes a mixer level in decibels,
 * and how a change is stored, announced and read back. AudioFixture creates the channels anew for
 * each test, from the given store if there is one, so a restart is imitated by building a second
 * fixture on the same file. Levels are read from the controller's mixer, which is why those tests
 * call Started first.
 */
using tolvApp.audio;

namespace Client.Tests.app.audio;

public class SoundChannelTests
{
    /// <summary>
    /// Volume 0 is pinned to -80 dB and 10 to 0 dB. The steps between are not even: going from 1 to
    /// 2 adds 11.4 dB, from 9 to 10 only 1.85.
    /// </summary>
    [Theory]
    [InlineData(0, -80f)]
    [InlineData(1, -39.24f)]
    [InlineData(2, -27.84f)]
    [InlineData(3, -20.95f)]
    [InlineData(4, -16.00f)]
    [InlineData(5, -12.13f)]
    [InlineData(6, -8.95f)]
    [InlineData(7, -6.26f)]
    [InlineData(8, -3.92f)]
    [InlineData(9, -1.85f)]
    [InlineData(10, 0f)]
    public void EachVolumeGivesItsMixerLevel(int volume, float db)
    {
        using var f = new AudioFixture().Started();
        SoundChannel.Sfx.SetVolume(volume);
        SoundChannel.Ambience.SetVolume(volume);
        SoundChannel.Music.SetVolume(volume);
        Assert.Equal(db, f.Level(SoundChannel.Sfx), 2);
        Assert.Equal(db, f.Level(SoundChannel.Ambience), 2);
        Assert.Equal(db, f.Level(SoundChannel.Music), 2);
    }

    /// <summary>
    /// The argument is the volume divided by ten, so 0.25 stands for 2.5. Values below 0 end at -80
    /// like 0 does, while 1.5 goes above 0 dB.
    /// </summary>
    [Theory]
    [InlineData(-0.5f, -80f)]
    [InlineData(0.25f, -24.06f)]
    [InlineData(1.5f, 7.14f)] // not clamped: callers keep the volume in range
    public void LevelsBetweenAndBeyondTheSteps(float x, float db) =>
        Assert.Equal(db, SoundController.LogarithmicDbTransform(x), 2);

    [Fact]
    public void ChannelsHaveTheirNamesGroupsAndKeys()
    {
        using var f = new AudioFixture();
        Assert.Equal(("ambientVol", "Ambient/default", "settings.ambience"), (SoundChannel.Ambience.Name, SoundChannel.Ambience.MixerGroupName, SoundChannel.Ambience.DataStoreName));
        Assert.Equal(("soundVol", "Sfx/default", "settings.sound"), (SoundChannel.Sfx.Name, SoundChannel.Sfx.MixerGroupName, SoundChannel.Sfx.DataStoreName));
        Assert.Equal(("musicVol", "Music/default", "settings.music"), (SoundChannel.Music.Name, SoundChannel.Music.MixerGroupName, SoundChannel.Music.DataStoreName));
        // With no store given, the channels start at the default volume.
        Assert.All(new[] { SoundChannel.Ambience, SoundChannel.Sfx, SoundChannel.Music }, c => Assert.Equal(SoundChannel.VolumeDefault, c.Volume));
    }

    [Fact]
    public void AChangeIsStoredAndAnnouncedAndTheSameValueIsNeither()
    {
        var dir = Directory.CreateTempSubdirectory();
        try
        {
            var store = new FileSettingsStore(Path.Combine(dir.FullName, "prefs"));
            using var f = new AudioFixture(store);
            var heard = new List<int>();
            SoundChannel.Music.VolumeChanged += heard.Add;
            SoundChannel.Music.SetVolume(5);
            // 5 is already the volume, so setting it writes nothing and raises no event. Of the
            // next two calls only the first is a change, which leaves one write and one
            // announcement.
            Assert.Equal(0, store.Writes);
            SoundChannel.Music.SetVolume(7);
            SoundChannel.Music.SetVolume(7);
            Assert.Equal(1, store.Writes);
            Assert.Equal([7], heard);
            Assert.Equal(7, store.GetInt("settings.music", -1));
        }
        finally
        {
            dir.Delete(true);
        }
    }

    [Fact]
    public void VolumesPersistAcrossARestart()
    {
        var dir = Directory.CreateTempSubdirectory();
        var file = Path.Combine(dir.FullName, "prefs");
        try
        {
            // The inner block disposes the first fixture before the second is built, so the
            // volumes can only come from the file.
            using (var first = new AudioFixture(new FileSettingsStore(file)).Started())
            {
                SoundChannel.Sfx.SetVolume(9);
                SoundChannel.Ambience.SetVolume(2);
                SoundChannel.Music.SetVolume(0);
            }

            using var second = new AudioFixture(new FileSettingsStore(file)).Started();
            Assert.Equal((9, 2, 0), (SoundChannel.Sfx.Volume, SoundChannel.Ambience.Volume, SoundChannel.Music.Volume));
            Assert.Equal(-1.85f, second.Level(SoundChannel.Sfx), 2);
            Assert.Equal(-27.84f, second.Level(SoundChannel.Ambience), 2);
            Assert.Equal(-80f, second.Level(SoundChannel.Music));
            // The stored music volume of 0 keeps the default track from starting at all, while
            // ambience at 2 does start.
            Assert.False(second.Track(MusicTrack.DEFAULT).isPlaying);
            Assert.True(second.Ambient(AmbientSound.DEFAULT).isPlaying);
        }
        finally
        {
            dir.Delete(true);
        }
    }
}
