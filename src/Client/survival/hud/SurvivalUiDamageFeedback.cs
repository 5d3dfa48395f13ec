/*
 * Compares each reported health state with the last one and starts a flash when it fell. Init
 * subscribes to the player's HealthComponent and to BattlePaused; Cleanup undoes both. While
 * _flashing is set, Update adds up the elapsed time, asks AlphaAt for the alpha and writes it to
 * the image, until a negative value ends the flash.
 */
using Engine;
using Engine.Core;
using Engine.UI;
using tolvApp.survival.actors;
using tolvApp.survival.events;

namespace tolvApp.survival.hud;

/// <summary>A red flash over the screen when the player loses health; never on a heal, and none on death.</summary>
public sealed class SurvivalUiDamageFeedback : Component
{
    public Image? damageFeedback;
    public float maxAlpha = 0.65f;
    public float animationDurationIn = 0.1f;
    public float animationDurationOut = 0.2f;

    private HealthComponent? _playerHealth;
    private float _lastHealthState = 1;
    private Color _imageColor;
    private bool _colorKnown;
    private bool _flashing;
    private float _elapsed;
    private bool _listening;

    public bool IsFlashing => _flashing;

    public void Init(BattleActor player)
    {
        ArgumentNullException.ThrowIfNull(player);
        Node.SetActive(true);
        damageFeedback?.Node.SetActive(false);
        if (damageFeedback != null && !_colorKnown)
        {
            _imageColor = damageFeedback.Color;
            _colorKnown = true;
        }
        // Drops the previous player's component first, so a second Init does not leave this
        // display reacting to both.
        Unsubscribe();
        if (!player.TryGetActorComponent<HealthComponent>(out var health) || health == null)
            throw new InvalidOperationException("Player has no HealthComponent");
        _playerHealth = health;
        _lastHealthState = health.HealthState;
        health.HealthStateChanged += OnHealthStateChanged;
        EventRegistry.RegisterListener(SurvivalEvents.BattlePaused, OnBattlePaused);
        _listening = true;
    }

    public void Cleanup()
    {
        if (_listening) HudBus.Off(SurvivalEvents.BattlePaused, OnBattlePaused);
        _listening = false;
        Unsubscribe();
        StopFlash();
        Node.SetActive(false);
    }

    private void Unsubscribe()
    {
        if (_playerHealth != null) _playerHealth.HealthStateChanged -= OnHealthStateChanged;
        _playerHealth = null;
    }

    private void OnHealthStateChanged(float health)
    {
        // A heal only moves the baseline: after 0.6 rises to 0.7, a drop to 0.65 flashes again.
        if (health >= _lastHealthState)
        {
            _lastHealthState = health;
            return;
        }
        _lastHealthState = health;
        StopFlash();
        if (health <= 0)
        {
            // The whole node stays hidden after death until the next Init activates it.
            Node.SetActive(false);
            return;
        }
        _flashing = true;
        _elapsed = 0;
        SetAlpha(0);
        damageFeedback?.Node.SetActive(true);
    }

    private void OnBattlePaused(bool paused)
    {
        // A flash cut off by a pause is not taken up again on resume.
        if (paused) StopFlash();
    }

    private void StopFlash()
    {
        _flashing = false;
        damageFeedback?.Node.SetActive(false);
    }

    /// <summary>The flash's alpha at a time since the hit; below 0 once it is over.</summary>
    public float AlphaAt(float t)
    {
        // With the default values, 0.05 s gives 0.65 * 0.5 = 0.325 on the way in, 0.2 s gives
        // about the same on the way out, and 0.35 s gives -1. An out duration of 0 skips the
        // second branch, so nothing is divided by 0.
        if (t < animationDurationIn) return animationDurationIn <= 0 ? maxAlpha : maxAlpha * t / animationDurationIn;
        t -= animationDurationIn;
        if (t < animationDurationOut) return maxAlpha * (1 - t / animationDurationOut);
        return -1;
    }

    protected override void Update()
    {
        if (!_flashing) return;
        _elapsed += Time.DeltaTime;
        var a = AlphaAt(_elapsed);
        if (a < 0)
        {
            StopFlash();
            return;
        }
        SetAlpha(a);
    }

    private void SetAlpha(float alpha)
    {
        if (damageFeedback == null) return;
        // Only the alpha changes; the colour is the one read at the first Init. An alpha of 0.65
        // becomes 165, and the clamp keeps a larger maxAlpha within the byte's range.
        damageFeedback.Color = new Color(_imageColor.R, _imageColor.G, _imageColor.B, (byte)Math.Clamp(alpha * 255, 0, 255));
    }
}
