/*
 * Plays the flash by writing a curve into the intensity of the volume's DeathOverlayComponent, on
 * each check of a timer wait, until the value is down to 0. The pending promise marks a running
 * flash: Run replaces it, and Cancel or the end of the wait clears it.
 */
using Engine.Animation;
using Engine.Core;
using Engine.Promises;
using Engine.Rendering.PostProcessing;
using tolvApp.core;
using Camera = Engine.Rendering.Camera;

namespace tolvApp.battle;

/// <summary>On the main camera: flashes the death overlay after each death, fading out in a little over a second.</summary>
public sealed class DeathOverlayRunner : Component
{
    /// <summary>
    /// Strength over time: 1.6 at the start, 1.93 at 0.15, 0 at 1.17. The curve has to come down to
    /// 0, or the wait in Run would not end by itself.
    /// </summary>
    public static readonly AnimationCurve fadeOutCurve = new(
        new Keyframe(0, 1.6f, 0, 0), new Keyframe(0.15f, 1.93f, -5.24f, -5.24f), new Keyframe(1.17f, 0, 0, 0));

    public Volume? volume;
    private DeathOverlayComponent? _deathOverlayComponent;
    private IPromise? _pendingPromise;

    public bool IsRunning => _pendingPromise != null;

    /// <summary>Runs the flash of the runner on the main camera, when it has one.</summary>
    public static void RunOnMainCamera() => Camera.Main?.Node.GetComponent<DeathOverlayRunner>()?.Run();

    public void Run()
    {
        Cancel();
        if (_deathOverlayComponent == null && volume?.Profile is { } profile && profile.TryGet<DeathOverlayComponent>(out var c))
            _deathOverlayComponent = c;
        var component = _deathOverlayComponent;
        if (component == null)
        {
            Debug.LogError("[DeathOverlayRunner] requires a Volume with the DeathOverlayComponent attached.");
            return;
        }
        component.intensity.Value = fadeOutCurve.Evaluate(0);
        var wait = App.PromiseTimer.WaitUntil(t =>
        {
            component.intensity.Value = fadeOutCurve.Evaluate(t.ElapsedTime);
            return component.intensity.Value <= 0;
        });
        _pendingPromise = wait;
        // The comparison keeps the end of an older wait from clearing the promise of a newer Run.
        wait.Then(() => { if (_pendingPromise == wait) _pendingPromise = null; }, static _ => { });
    }

    public void Cancel()
    {
        var p = _pendingPromise;
        if (p == null) return;
        _pendingPromise = null;
        App.PromiseTimer.Cancel(p);
        // With the wait gone nothing would fade the flash any more, so it is switched off here.
        if (_deathOverlayComponent != null) _deathOverlayComponent.intensity.Value = 0;
    }

    protected override void OnDisable() => Cancel();
}
