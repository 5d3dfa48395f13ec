using System.Numerics;
using Engine.Core;
using Engine.UI;
using tolvApp.models;
using tolvApp.survival.config;
using tolvApp.survival.events;

namespace tolvApp.survival.hud;

/// <summary>
/// The alert of a harder wave: grows in, holds and shrinks away on the game clock, so it stands still while
/// the run is paused. A second alert while one shows is dropped.
/// </summary>
public sealed class SurvivalUiDifficultyDisplay : Component
{
    public const float HideDuration = 0.25f;
    public const float ShowDuration = 1.5f;
    public const float WaitDuration = 0.25f;

    public Label? difficultyText;

    private bool _isShowing;
    private float _elapsed;
    private bool _listening;

    public bool IsShowing => _isShowing;

    public void Init()
    {
        EventRegistry.RegisterListener(SurvivalEvents.NewWaveReached, OnNewWaveReached);
        _listening = true;
        difficultyText?.Node.SetActive(false);
        Node.SetActive(true);
    }

    public void Cleanup()
    {
        if (_listening) HudBus.Off(SurvivalEvents.NewWaveReached, OnNewWaveReached);
        _listening = false;
        _isShowing = false;
        difficultyText?.Node.SetActive(false);
        Node.SetActive(false);
    }

    private void OnNewWaveReached(int waveIndex)
    {
        var waves = SurvivalBattleController.Con.waves;
        if (waves.Length == 0) return;
        var wave = waves[Math.Clamp(waveIndex, 0, waves.Length - 1)];
        if (wave == null || !wave.alert || _isShowing) return;
        _isShowing = true;
        _elapsed = 0;
        if (difficultyText == null) return;
        difficultyText.Text = Localization.Text("survival.enemy.stronger");
        difficultyText.Node.LocalScale = Vector3.Zero;
        difficultyText.Node.SetActive(true);
    }

    /// <summary>The alert's size at a time since it started; below 0 once it is over.</summary>
    public static float ScaleAt(float t)
    {
        if (t < ShowDuration) return t / ShowDuration;
        t -= ShowDuration;
        if (t < WaitDuration) return 1;
        t -= WaitDuration;
        return t < HideDuration ? 1 - t / HideDuration : -1;
    }

    protected override void Update()
    {
        if (!_isShowing) return;
        _elapsed += Time.DeltaTime;
        var scale = ScaleAt(_elapsed);
        if (scale < 0)
        {
            _isShowing = false;
            difficultyText?.Node.SetActive(false);
            return;
        }
        if (difficultyText != null) difficultyText.Node.LocalScale = new Vector3(scale);
    }
}
