/*
 * Checks which sound effects and music volumes the survival sound controller asks for when events
 * are raised or the player's health changes. The controller's output delegates are replaced by
 * lists, so nothing is really played and the tests compare names and volumes. The constructor
 * wires the delegates, gives the player health and then calls Init, and Dispose undoes this in
 * reverse. Frames matter: until the rig steps, all raises count as the same frame.
 */
using tolvApp.audio;
using tolvApp.survival.actors;
using tolvApp.survival.events;

namespace Client.Tests.survival.combat;

public sealed class SoundTests : IDisposable
{
    private readonly CombatRig _r = new();
    private readonly SurvivalSoundController _sound = new();
    private readonly List<string> _played = [];
    private readonly List<float> _music = [];
    private readonly HealthComponent _health;

    public SoundTests()
    {
        _sound.play = s => _played.Add(s.name);
        _sound.setMusicVolume = v => _music.Add(v);
        _sound.readMusicVolume = () => 7;
        // SetPlayer throws for an actor without a HealthComponent, so the player gets one before
        // the controller is given the player.
        _health = _r.W.Add<HealthComponent>(_r.W.Player);
        _sound.Init(_r.W.Player);
    }

    public void Dispose()
    {
        // The controller listens on the event bus, so it is detached before the rig it listens to
        // goes away.
        _sound.Cleanup();
        _r.Dispose();
    }

    public static TheoryData<string, string[]> Cases => new()
    {
        { "energy", ["survivalEnergy"] },
        { "level", ["survivalLevelUp"] },
        { "hit", ["survivalHit"] },
        { "heal", [] },
        { "hit while paused", ["survivalHit"] },
        { "three energy gains in a frame", ["survivalEnergy"] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Bus_and_health_events_play_their_effect_once_per_frame(string what, string[] expected)
    {
        var p = _r.W.Player;
        switch (what)
        {
            case "energy": EventRegistry.Raise(SurvivalEvents.EnergyChanged, p, p); break;
            case "level": EventRegistry.Raise(SurvivalEvents.EnergyLevelChanged, p, p); break;
            case "hit": _health.ChangeHealth(-10, false); break;
            case "heal":
                // The state is lowered to half first, so that the heal has room to raise it and
                // the empty list really comes from a heal.
                _health.HealthState = 0.5f;
                _sound.SetPlayer(p);
                _health.ChangeHealth(10, false);
                break;
            case "hit while paused":
                // Pausing changes the music volume but does not mute the effects, so the hit is
                // still expected.
                EventRegistry.Raise(SurvivalEvents.BattlePaused, true);
                _health.ChangeHealth(-10, false);
                break;
            case "three energy gains in a frame":
                // No step runs between the three raises, so they share a frame and only the first
                // is heard.
                for (var i = 0; i < 3; i++) EventRegistry.Raise(SurvivalEvents.EnergyChanged, p, p);
                break;
        }
        Assert.Equal(expected, _played);
    }

    [Fact]
    public void The_same_effect_in_the_next_frame_is_heard_again()
    {
        var p = _r.W.Player;
        EventRegistry.Raise(SurvivalEvents.EnergyChanged, p, p);
        // The step moves on to a new frame, which frees the same effect to play again.
        _r.Step();
        EventRegistry.Raise(SurvivalEvents.EnergyChanged, p, p);
        // Raised in the same frame as the energy gain before it: the once-per-frame rule holds for
        // each effect by itself, so a different one still sounds.
        EventRegistry.Raise(SurvivalEvents.EnergyLevelChanged, p, p);
        Assert.Equal(["survivalEnergy", "survivalEnergy", "survivalLevelUp"], _played);
    }

    [Fact]
    public void Pausing_halves_the_music_of_the_run_start_and_resuming_restores_it()
    {
        EventRegistry.Raise(SurvivalEvents.BattlePaused, true);
        EventRegistry.Raise(SurvivalEvents.BattlePaused, false);
        // The volume read at the start is 7, so pausing sets 7 / 2 = 3.5 and resuming sets 7
        // again.
        Assert.Equal([3.5f, 7f], _music);
    }

    [Fact]
    public void A_player_without_health_is_refused_and_clean_up_leaves_nothing_on_the_bus()
    {
        var bare = _r.W.Deploy(tolvApp.models.types.Survival.ActorType.EnemyMelee, _r.W.Enemies, System.Numerics.Vector2.Zero);
        var e = Assert.Throws<InvalidOperationException>(() => _sound.SetPlayer(bare));
        Assert.Equal("Player has no HealthComponent", e.Message);
        // Dispose calls Cleanup again after the test, so it has to bear a second call.
        _sound.Cleanup();
        _health.ChangeHealth(-10, false);
        EventRegistry.Raise(SurvivalEvents.EnergyChanged, _r.W.Player, _r.W.Player);
        // Both routes are tried after the clean-up, the health component's own change and the bus
        // event; an entry here would mean a listener was left behind.
        Assert.Empty(_played);
    }
}
