using Engine.Core;
using tolvApp.audio;
using tolvApp.survival.events;
using tolvApp.survival.run;

namespace tolvApp.survival.actors;

/// <summary>
/// The run's sound: energy and level-up effects, the hit on the player, and the music at half volume while the
/// battle is paused. Several plays of one effect in one frame sound as one, so they are played once.
/// </summary>
public sealed class SurvivalSoundController
{
    /// <summary>How an effect is played; tests listen here.</summary>
    public Action<Sound> play = s => s.Play();
    /// <summary>How the music level is set (0 … 10).</summary>
    public Action<float> setMusicVolume = SoundController.SetMusicVolume;
    /// <summary>The music channel's volume when the run starts.</summary>
    public Func<int> readMusicVolume = () => SoundChannel.Music.Volume;

    private readonly Dictionary<Sound, long> _playedInFrame = new(ReferenceEqualityComparer.Instance);
    private int _defaultMusicVolume;
    private float _previousHealth = 1;
    private HealthComponent? _healthComponent;
    private bool _initialised;
    private readonly Listener<BattleActor> _onEnergy;
    private readonly Listener<BattleActor> _onLevel;
    private readonly Listener<bool> _onPaused;

    public SurvivalSoundController()
    {
        _onEnergy = _ => Play(Sound.SURVIVAL_ENERGY);
        _onLevel = _ => Play(Sound.SURVIVAL_LEVEL_UP);
        _onPaused = paused => setMusicVolume(paused ? _defaultMusicVolume * 0.5f : _defaultMusicVolume);
    }

    public int DefaultMusicVolume => _defaultMusicVolume;

    /// <summary>Plays an effect through the run's controller, merging repeats within a frame; a run without one is silent.</summary>
    public static void PlayEffect(Sound sound) => SurvivalSession.CurrentOrNull?.SoundController?.Play(sound);

    public void Init(BattleActor player)
    {
        _defaultMusicVolume = readMusicVolume();
        EventRegistry.RegisterListener(SurvivalEvents.EnergyChanged, _onEnergy);
        EventRegistry.RegisterListener(SurvivalEvents.EnergyLevelChanged, _onLevel);
        EventRegistry.RegisterListener(SurvivalEvents.BattlePaused, _onPaused);
        _initialised = true;
        SurvivalSession.Current.SoundController = this;
        SetPlayer(player);
    }

    public void SetPlayer(BattleActor actor)
    {
        if (_healthComponent != null) _healthComponent.HealthStateChanged -= OnHealthChanged;
        _healthComponent = null;
        if (!actor.TryGetActorComponent<HealthComponent>(out var health)) throw new InvalidOperationException("Player has no HealthComponent");
        _healthComponent = health;
        _previousHealth = health.HealthState;
        health.HealthStateChanged += OnHealthChanged;
    }

    public void Cleanup()
    {
        if (_healthComponent != null) _healthComponent.HealthStateChanged -= OnHealthChanged;
        _healthComponent = null;
        if (!_initialised) return;
        _initialised = false;
        if (SurvivalSession.CurrentOrNull is not { IsDisposed: false } s) return;
        EventRegistry.UnregisterListener(SurvivalEvents.EnergyChanged, _onEnergy);
        EventRegistry.UnregisterListener(SurvivalEvents.EnergyLevelChanged, _onLevel);
        EventRegistry.UnregisterListener(SurvivalEvents.BattlePaused, _onPaused);
        if (ReferenceEquals(s.SoundController, this)) s.SoundController = null;
    }

    private void OnHealthChanged(float h)
    {
        if (h < _previousHealth) Play(Sound.SURVIVAL_HIT);
        _previousHealth = h;
    }

    public void Play(Sound sound)
    {
        var frame = Time.FrameCount;
        if (_playedInFrame.TryGetValue(sound, out var last) && last == frame) return;
        _playedInFrame[sound] = frame;
        play(sound);
    }
}
