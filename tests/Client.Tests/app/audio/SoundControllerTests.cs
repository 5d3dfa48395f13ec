/*
 * Exercises SoundController as a whole: what starts, stops, pauses and at which level, as seen on
 * the audio sources and the headless audio device. A test builds an AudioFixture, usually calls
 * Started, which runs Init and one frame, and then acts through the static entry points such as
 * Sound.Play, SetVolume or MuteAllAudio. Init registers the controller, but the default music and
 * ambience begin only in its first frame. Tests that count starts call ClearPlayed first, so that
 * those opening sounds are left out.
 */
using Client.Tests.TestSupport.Doubles;
using System.Numerics;
using Engine.Core;
using tolvApp.audio;

namespace Client.Tests.app.audio;

public class SoundControllerTests
{
    /// <summary>
    /// Lists the playing sources as "group/name", read from the children of the three group nodes.
    /// Callers sort before comparing, so node order does not matter.
    /// </summary>
    private static string[] Playing(AudioFixture f)
    {
        var list = new List<string>();
        foreach (var group in new[] { "Sfx", "Ambient", "Music" })
            foreach (var n in f.Controller.Node.Find(group)!.Children)
                if (n.GetComponent<AudioSource>()!.isPlaying) list.Add(group + "/" + n.Name);
        return list.ToArray();
    }

    /// <summary>
    /// Each row gives a label, an action on a started fixture and the sources that should play one
    /// frame later. Both defaults are already playing when the action runs, so an expected list
    /// names them unless the action stops or replaces them. A music request made at volume 0 is
    /// dropped, not remembered: raising the volume later starts the default track, and so does any
    /// other change of the music volume during another track.
    /// </summary>
    public static TheoryData<string, Action<AudioFixture>, string[]> Scenarios() => new()
    {
        { "start with stored defaults", _ => { }, ["Ambient/default", "Music/default"] },
        { "two effects sound together", _ => { Sound.BUTTON.Play(); Sound.VICTORY.Play(); }, ["Sfx/buttonClick", "Sfx/victory", "Ambient/default", "Music/default"] },
        { "battle replaces the default music", _ => MusicTrack.BATTLE.Play(), ["Ambient/default", "Music/battle"] },
        { "one survival track at a time", _ => { MusicTrack.SURVIVAL1.Play(); MusicTrack.SURVIVAL3.Play(); }, ["Ambient/default", "Music/survival3"] },
        { "stop music", _ => { MusicTrack.BATTLE.Play(); SoundController.StopMusic(); }, ["Ambient/default"] },
        { "effects at 0 are silent", _ => { SoundChannel.Sfx.SetVolume(0); Sound.BUTTON.Play(); }, ["Ambient/default", "Music/default"] },
        { "effects to 0 stop the designated source", _ => { Sound.BUTTON.Play(); Sound.FEEDBACK.Play(); SoundChannel.Sfx.SetVolume(0); }, ["Sfx/feedback", "Ambient/default", "Music/default"] },
        { "ambience to 0 stops ambience and the designated effect", _ => { Sound.BUTTON.Play(); SoundChannel.Ambience.SetVolume(0); }, ["Music/default"] },
        { "music to 0 stops the default track", _ => SoundChannel.Music.SetVolume(0), ["Ambient/default"] },
        { "battle music ignored at music 0", _ => { SoundChannel.Music.SetVolume(0); MusicTrack.BATTLE.Play(); }, ["Ambient/default"] },
        { "raising music again plays the default, not the ignored battle", _ => { SoundChannel.Music.SetVolume(0); MusicTrack.BATTLE.Play(); SoundChannel.Music.SetVolume(3); }, ["Ambient/default", "Music/default"] },
        { "a music change during a run goes back to the default", _ => { MusicTrack.SURVIVAL2.Play(); SoundChannel.Music.SetVolume(7); }, ["Ambient/default", "Music/default"] },
        { "ambience at 0 ignores a request", _ => { SoundChannel.Ambience.SetVolume(0); AmbientSound.DEFAULT.Play(); }, ["Music/default"] },
    };

    [Theory]
    [MemberData(nameof(Scenarios))]
    public void WhatPlaysAfter(string scenario, Action<AudioFixture> act, string[] expected)
    {
        using var f = new AudioFixture().Started();
        act(f);
        // One frame passes before looking, so a source that is wrongly restarted by an update
        // would show up too.
        f.Step();
        Assert.True(expected.Order().SequenceEqual(Playing(f).Order()), scenario + ": " + string.Join(", ", Playing(f)));
    }

    [Theory]
    [InlineData(0, 0, 0, new string[0])]
    [InlineData(0, 5, 5, new[] { "Ambient/default", "Music/default" })]
    [InlineData(5, 0, 5, new[] { "Music/default" })]
    [InlineData(5, 5, 0, new[] { "Ambient/default" })]
    public void StartPlaysTheDefaultsOfChannelsThatAreNotSilent(int sfx, int ambience, int music, string[] expected)
    {
        var store = new InMemorySettingsStore();
        // Stored before the fixture is built, because its constructor creates the channels on this
        // store.
        store.SetInt("settings.sound", sfx);
        store.SetInt("settings.ambience", ambience);
        store.SetInt("settings.music", music);
        using var f = new AudioFixture(store);
        f.Controller.Init();
        Assert.Empty(Playing(f)); // nothing before the controller's first frame
        f.Step();
        Assert.Equal(expected.Order(), Playing(f).Order());
    }

    [Fact]
    public void ReplayingRestartsFromTheBeginning()
    {
        using var f = new AudioFixture().Started();
        f.ClearPlayed();
        Sound.BUTTON.Play();
        Sound.BUTTON.Play();
        MusicTrack.DEFAULT.Play();
        // A change of the ambience volume starts the ambience again, which accounts for its one
        // start below.
        SoundChannel.Ambience.SetVolume(8);
        // The second Play begins the effect again instead of being ignored while the first is
        // sounding, so two starts are counted.
        Assert.Equal(2, f.Starts(f.Effect(Sound.BUTTON)));
        Assert.Equal(1, f.Starts(f.Track(MusicTrack.DEFAULT)));
        Assert.Equal(1, f.Starts(f.Ambient(AmbientSound.DEFAULT)));
        Assert.Same(f.Track(MusicTrack.DEFAULT), f.Controller.CurrentMusic);
    }

    [Fact]
    public void LoopsStartAgainAtTheirEndAndEffectsDoNot()
    {
        using var f = new AudioFixture().Started();
        Sound.BUTTON.Play();
        f.ClearPlayed();
        // Finish makes the device report the sound as ended; the next frame is when a looping
        // source has to start it again.
        foreach (var s in new[] { f.Effect(Sound.BUTTON), f.Track(MusicTrack.DEFAULT), f.Ambient(AmbientSound.DEFAULT) })
            f.Audio.Finish(s.clip!.Handle);
        f.Step();
        Assert.Equal(0, f.Starts(f.Effect(Sound.BUTTON)));
        Assert.Equal(1, f.Starts(f.Track(MusicTrack.DEFAULT)));
        Assert.Equal(1, f.Starts(f.Ambient(AmbientSound.DEFAULT)));
    }

    [Fact]
    public void ADroppingCoinCountPlaysCoinsSpentFromTheSecondChangeOn()
    {
        using var f = new AudioFixture().Started();
        // Starts are running totals. 100 only sets the mark, 80 is a drop (1), another 80 and the
        // rise to 90 add nothing, 50 is a drop from 90 (2) and 0 a drop from 50 (3).
        var coins = f.Effect(Sound.COINS_SPENT);
        (int Coin, int Starts)[] steps = [(100, 0), (80, 1), (80, 1), (90, 1), (50, 2), (0, 3)];
        f.ClearPlayed();
        foreach (var (coin, starts) in steps)
        {
            f.UserCoins(coin);
            Assert.Equal(starts, f.Starts(coins));
        }
    }

    [Fact]
    public void TheFirstChangeOnlyRecordsEvenALowValue()
    {
        using var f = new AudioFixture().Started();
        f.ClearPlayed();
        // No earlier count exists to compare with, so even 0 coins is not taken as a drop.
        f.UserCoins(0);
        Assert.Empty(f.Audio.Played);
    }

    [Fact]
    public void AUserMessagePlaysNewMessageUnlessEffectsAreSilent()
    {
        using var f = new AudioFixture().Started();
        f.ClearPlayed();
        f.MessageReceived();
        f.MessageReceived();
        Assert.Equal(2, f.Starts(f.Effect(Sound.NEW_MESSAGE)));
        SoundChannel.Sfx.SetVolume(0);
        f.MessageReceived();
        // The total stays at 2: the third message arrives while the effects volume is 0 and starts
        // nothing.
        Assert.Equal(2, f.Starts(f.Effect(Sound.NEW_MESSAGE)));
    }

    [Fact]
    public void ReactionsComeThroughConnectedPorts()
    {
        Action<int>? coins = null;
        Action? message = null;
        using var f = new AudioFixture();
        // The ports are replaced before Started, since the controller subscribes while starting
        // up; replaced later, they would receive no handler and coins would stay null.
        AudioPorts.Current.SubscribeUserChanged = h => coins += h;
        AudioPorts.Current.SubscribeUserMessageReceived = h => message += h;
        f.Started();
        f.ClearPlayed();
        coins!(10);
        // The drop from 10 to 5 plays the sound; the 10 before it was only recorded.
        coins(5);
        message!();
        Assert.Equal(1, f.Starts(f.Effect(Sound.COINS_SPENT)));
        Assert.Equal(1, f.Starts(f.Effect(Sound.NEW_MESSAGE)));
    }

    [Fact]
    public void AChannelLevelReachesSourcesWhileTheyPlay()
    {
        using var f = new AudioFixture().Started();
        SoundChannel.Sfx.SetVolume(10);
        Sound.FEEDBACK.Play();
        var handle = f.Effect(Sound.FEEDBACK).clip!.Handle;
        // Volume 10 is 0 dB, which is a gain of 1.
        Assert.Equal(1f, f.Audio.VolumeOf(handle)!.Value, 3);
        SoundChannel.Sfx.SetVolume(5);
        // Decibels become a gain by 10^(dB/20): volume 5 is -12.13 dB, so about 0.25. The sound
        // was started at full level, so the change must reach it while it plays.
        Assert.Equal(MathF.Pow(10f, -12.13f / 20f), f.Audio.VolumeOf(handle)!.Value, 2);
        SoundChannel.Sfx.SetVolume(0);
        // At volume 0 the gain is exactly 0, not the 0.0001 that -80 dB would give by the formula.
        Assert.Equal(0f, f.Audio.VolumeOf(handle)!.Value);
    }

    [Fact]
    public void MusicLevelCanBeLoweredWithoutChangingTheSetting()
    {
        using var f = new AudioFixture().Started();
        // Takes the same 0 to 10 scale but accepts fractions: 2.5 becomes 0.25 and so -24.06 dB.
        // It writes to the mixer only, so the channel still reports 5.
        SoundController.SetMusicVolume(2.5f);
        Assert.Equal(-24.06f, f.Level(SoundChannel.Music), 2);
        Assert.Equal(5, SoundChannel.Music.Volume);
        // A real change of the setting replaces the lowered level: 6 gives -8.95 dB.
        SoundChannel.Music.SetVolume(6);
        Assert.Equal(-8.95f, f.Level(SoundChannel.Music), 2);
    }

    [Fact]
    public void StartSetsAllThreeLevelsFromTheChannels()
    {
        var store = new InMemorySettingsStore();
        store.SetInt("settings.sound", 10);
        store.SetInt("settings.ambience", 1);
        using var f = new AudioFixture(store);
        f.Controller.Init();
        Assert.Equal(0f, f.Level(SoundChannel.Music)); // the mixer's own level until the first frame
        f.Step();
        Assert.Equal(0f, f.Level(SoundChannel.Sfx), 2);
        Assert.Equal(-39.24f, f.Level(SoundChannel.Ambience), 2);
        // No music volume was stored, so the default of 5 applies and gives -12.13 dB.
        Assert.Equal(-12.13f, f.Level(SoundChannel.Music), 2);
    }

    [Fact]
    public void MuteHoldsEverythingAndUnmuteGoesOn()
    {
        using var f = new AudioFixture().Started();
        var music = f.Track(MusicTrack.DEFAULT);
        SoundController.MuteAllAudio();
        // Played while muted: the effect is started but held at once, so unmuting lets it sound.
        Sound.BUTTON.Play();
        Assert.True(f.Audio.IsPaused(music.clip!.Handle));
        Assert.True(f.Audio.IsPaused(f.Effect(Sound.BUTTON).clip!.Handle));
        f.ClearPlayed();
        // A paused loop is not playing either, so the restart of ended loops has to tell the two
        // apart.
        f.Step(); // a held loop is not restarted
        Assert.Empty(f.Audio.Played);
        SoundController.UnMuteAllAudio();
        Assert.True(music.isPlaying);
        Assert.True(f.Effect(Sound.BUTTON).isPlaying);
    }

    [Fact]
    public void BattleSoundsGoThroughTheirGroupsOnTopOfWhatTheSourcePlays()
    {
        using var f = new AudioFixture().Started();
        var unitNode = new Node("unit");
        // This source lies outside the controller's own nodes, as a unit's would, and has its own
        // looping step sound.
        var unit = unitNode.AddComponent<AudioSource>();
        unit.clip = new AudioClip("step", f.Audio.CreateSound(new short[100], 22050));
        unit.loop = true;
        unit.Play();
        var hit = new AudioClip("hit", f.Audio.CreateSound(new short[100], 22050));
        SoundController.PlayUnitSound(unit, hit);
        Assert.Same(f.Controller.unitSoundMixerGroup, unit.outputAudioMixerGroup);
        // The hit is laid over the source's own loop: the step goes on and the hit sounds as a
        // second voice, although the source has been moved to the unit group.
        Assert.True(unit.isPlaying);
        Assert.True(f.Audio.IsPlaying(hit.Handle));
        SoundController.PlayGunSound(unit, hit);
        Assert.Same(f.Controller.gunSoundMixerGroup, unit.outputAudioMixerGroup);
        SoundController.AssignToChannel(unit, SoundChannel.Music);
        // Assigning to a channel uses the channel's group name, "Music/default", found below the
        // mixer's Master group.
        Assert.Equal("Master/Music/default", unit.outputAudioMixerGroup!.path);
    }

    [Fact]
    public void MovePlacesAllSources()
    {
        using var f = new AudioFixture().Started();
        SoundController.Move(new Vector3(3, 4, 5));
        // One effect source stands for the rest; its world position follows the vector given to
        // Move.
        Assert.Equal(new Vector3(3, 4, 5), f.Effect(Sound.BUTTON).Node.Position);
    }

    [Fact]
    public void InitWarnsWhenTheObjectIsAlreadyActiveAndGoesOn()
    {
        using var f = new AudioFixture();
        // The builder leaves the node inactive and Init is what normally activates it, so
        // activating it early triggers the warning. Init still registers the controller.
        f.Controller.Node.SetActive(true);
        f.Controller.Init();
        Assert.Contains(f.Log, e => e.Level == LogSeverity.Warning &&
            e.Message == "SoundController should not be active upon initialization. This may lead to unexpected behavior.");
        Assert.Same(f.Controller, SoundController.Instance);
    }

    /// <summary>
    /// Each action damages a built controller before Init: it needs at least one music and one
    /// ambient source, and effect names must be unique.
    /// </summary>
    public static TheoryData<string, Action<SoundController>> BrokenScenes() => new()
    {
        { "no music", c => c.musicSources.Clear() },
        { "no ambience", c => c.ambientSources.Clear() },
        { "a repeated effect name", c => c.soundSources.Add(c.soundSources[0]) },
    };

    [Theory]
    [MemberData(nameof(BrokenScenes))]
    public void ABrokenSceneFailsInitAndRegistersNothing(string scene, Action<SoundController> breakIt)
    {
        using var f = new AudioFixture();
        breakIt(f.Controller);
        Assert.Throws<InvalidOperationException>(f.Controller.Init);
        // The checks come before registration and activation, so a failed Init leaves no instance
        // and an inactive node.
        Assert.Null(SoundController.Instance);
        Assert.False(f.Controller.Node.ActiveSelf, scene);
    }

    [Fact]
    public void PlayingBeforeAnyControllerIsSilent()
    {
        // The controller is built here but Init is not called, so no instance is registered and
        // each request must return quietly.
        using var f = new AudioFixture();
        Sound.BUTTON.Play();
        MusicTrack.BATTLE.Play();
        AmbientSound.DEFAULT.Play();
        SoundController.StopMusic();
        Assert.Empty(f.Audio.Played);
    }

    [Fact]
    public void WithoutAnAudioDeviceEverythingIsSilentAndNothingComplains()
    {
        // The controller starts as usual; only the device is missing. The calls below walk through
        // playing, volume changes, muting and the coin reaction, and none may log above Info or
        // record a start.
        using var f = new AudioFixture(audioAvailable: false).Started();
        foreach (var s in Sound.All) s.Play();
        foreach (var t in MusicTrack.All) t.Play();
        AmbientSound.DEFAULT.Play();
        SoundChannel.Music.SetVolume(9);
        SoundChannel.Sfx.SetVolume(0);
        SoundController.MuteAllAudio();
        SoundController.UnMuteAllAudio();
        f.UserCoins(10);
        // A drop after a recorded count, which would play the coin sound if there were a device.
        f.UserCoins(1);
        f.Step(3);
        Assert.Empty(f.Audio.Played);
        Assert.DoesNotContain(f.Log, e => e.Level != LogSeverity.Info);
    }

    [Fact]
    public void ASourceWithoutASoundSaysSoOnceAndStaysSilent()
    {
        using var f = new AudioFixture().Started();
        var src = f.Effect(Sound.DEFEAT);
        // Taking the clip away leaves a source that is still registered under its name, so Play
        // finds it and has nothing to start.
        src.clip = null;
        f.ClearPlayed();
        Sound.DEFEAT.Play();
        Sound.DEFEAT.Play();
        // Two plays give one warning: the source remembers that it has already reported the
        // missing sound.
        Assert.Single(f.Log, e => e.Level == LogSeverity.Warning && e.Message.Contains("'defeat' has no sound"));
        Assert.Empty(f.Audio.Played);
    }
}
