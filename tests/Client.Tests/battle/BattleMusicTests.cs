/*
 * Drives the battle history states through load, show and hide against a built-up UI and checks
 * which audio source the sound controller is playing after each phase. The constructor prepares
 * art, models, scene registrations and the home screen first and builds the sound controller last.
 * State turns a row's name into a new history item, and the Track extension finds the audio source
 * to compare with. Each phase is completed with Done and followed by stepped frames before the
 * music is read, so a switch has frames in which to happen.
 */
using Client.Tests.TestSupport;
using Engine.Core;
using Engine.UI;
using tolvApp.audio;
using tolvApp.battle;
using tolvApp.core;
using tolvApp.core.actions;
using tolvApp.models;
using tolvApp.models.types;
using tolvApp.town;
using tolvApp.ui;

namespace Client.Tests.battle;

/// <summary>Which battle states switch the music: a replay plays the battle track while shown and the default one once left.</summary>
public sealed class BattleMusicTests : IDisposable
{
    private readonly ClientFixture _f = new();
    private readonly SoundController _sound;
    private readonly EmbeddedFullscreenItem<BattlePlayUi> _overlay = new();

    public BattleMusicTests()
    {
        UISystem.Ensure();
        tolvApp.resources.ResourceHolder.InitResources(new tolvApp.resources.PlaceholderArt(_f.Backend.Graphics, _f.Runtime.Assets).BuildResourceHolderData());
        Models.TakeOver(new ModelBatch
        {
            user = new User { version = 1, userID = 7 },
            town = JsonHelper.Deserialize<Town>("""{"version":1,"buildings":{}}"""),
        });
        Models.FireUpdated();
        BattleStageBuilder.RegisterLocations(_f.Runtime.Scenes);
        TownStageView.Register(_f.Runtime.Scenes);
        // Built inactive and switched on only after the overlay page and the home screen are
        // attached, so activation finds the tree complete.
        var game = new Node("Game", active: false);
        var embedded = game.AddComponent<EmbeddedFullscreen>();
        embedded.embeddedPages.Add(BattlePlayUiBuilder.Build(game));
        tolvApp.hud.HomeScreenBuilder.Build(game, embedded);
        game.SetActive(true);
        _overlay.Load().Done();

        _sound = SoundControllerBuilder.Build();
        _sound.Init();
        _f.Step();
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// A battle already over, with a winner and an end one minute ago. It has no turns, so no shot
    /// is there to influence the music.
    /// </summary>
    private static GetBattleInfo.Result Record(int sector) => new()
    {
        battleID = 5, sectorID = sector, winner = GetBattleInfo.Party.attacker, dtEnd = DateTime.UtcNow.AddMinutes(-1),
        attacker = new UserProfile { userID = 7, name = "me" }, defender = new NpcProfile("lobos"),
        battle = new GetBattleInfo.Battle { attacker = new GetBattleInfo.BattleTeam(), defender = new GetBattleInfo.BattleTeam(), turns = [] },
    };

    private static BattleTargetModel Target => new(3, new NpcProfile("lobos"), null, null, null, null);

    public static TheoryData<string, bool> States => new()
    {
        // the state, whether it plays the battle track while shown
        { "location replay", true },
        { "town replay", true },
        { "location set-up", false },
        { "location end", false },
        { "town set-up", false },
        { "town end", false },
    };

    /// <summary>
    /// A name without a case throws, so a row added only to States fails instead of testing
    /// nothing.
    /// </summary>
    private IHistoryItem State(string name) => name switch
    {
        "location replay" => new GenericTownController.BattlePlayState(ViewType.TownNpc, Record(3), _overlay),
        "town replay" => new TownController.BattlePlayState(Record(500), _overlay),
        "location set-up" => new GenericTownController.BattleStartState(ViewType.TownNpc, Target, []),
        "location end" => new GenericTownController.BattleEndState(ViewType.TownNpc, null),
        "town set-up" => new TownController.BattleStartState(Target, []),
        "town end" => new TownController.BattleEndState(Record(500), null),
        _ => throw new ArgumentOutOfRangeException(nameof(name)),
    };

    [Theory]
    [MemberData(nameof(States))]
    public void A_replay_plays_the_battle_track_while_shown_and_the_default_track_when_left(string name, bool battleMusic)
    {
        var state = State(name);
        state.Load().Done();
        _f.Step(2);
        // Loading alone must leave the default track in place; the switch belongs to Show.
        Assert.Same(_sound.Track(MusicTrack.DEFAULT), _sound.CurrentMusic);

        state.Show(TransitionFlags.None).Done();
        _f.Step();
        // Rows marked false expect the default track here too, so for them the source stays the
        // same through all three checks.
        Assert.Same(_sound.Track(battleMusic ? MusicTrack.BATTLE : MusicTrack.DEFAULT), _sound.CurrentMusic);
        Assert.True(_sound.CurrentMusic.isPlaying, name + " left the music silent");

        state.Hide(TransitionFlags.None, new ViewUtilityState()).Done();
        _f.Step();
        Assert.Same(_sound.Track(MusicTrack.DEFAULT), _sound.CurrentMusic);
        Assert.True(_sound.CurrentMusic.isPlaying, "the default track is not playing after " + name);
    }
}

internal static class SoundControllerTracks
{
    /// <summary>
    /// A missing node and a missing AudioSource both end as null and throw, so the identity checks
    /// above can't pass by comparing null with null.
    /// </summary>
    public static AudioSource Track(this SoundController c, MusicTrack t) =>
        c.Node.Find("Music/" + t.name)?.GetComponent<AudioSource>() ?? throw new InvalidOperationException("no source for " + t.name);
}
