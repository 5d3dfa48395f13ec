/*
 * Follows the first-run intro while enabled and puts the town into the state each step needs. The
 * first town step seen freezes the town, the completed step releases it, and the repair step shows
 * a timed progress before the main building stands and the intro goes on.
 */
using Engine.Core;
using Engine.Rig;
using tolvApp.core;
using tolvApp.hud;

namespace tolvApp.town;

/// <summary>
/// Prepares the own town for the first-run intro: a frozen copy with the main building a ruin that is
/// repaired in front of the player, and the intro camera.
/// </summary>
public sealed class PlayerTownIntroController : Component
{
    public const int Uninitialized = 0, Welcome = 2, BuildingRepair = 3, Completed = 20, LastTownStep = 19;
    public const float RepairSeconds = 3f;

    public TownController? town;
    public AVirtualCamera? introCam;
    public BuildingController? main;
    /// <summary>Lets the intro go on (IntroController.Continue).</summary>
    public Action? continueIntro;
    private bool _initialized;
    private IDisposable? _steps;

    public bool IsInitialized => _initialized;

    protected override void OnEnable() => _steps = HudPorts.Current.SubscribeIntroSteps(OnStep);

    protected override void OnDisable()
    {
        _steps?.Dispose();
        _steps = null;
        // Cleared so that the next enabling prepares the town again at its first town step.
        _initialized = false;
    }

    public void OnStep(int step)
    {
        if (town == null) return;
        if (step is >= Welcome and <= LastTownStep && !_initialized)
        {
            _initialized = true;
            // Joining at a later step works too: step 2 or 3 starts with the main building a ruin,
            // while step 7 shows it built.
            town.PrepareForIntro(true, step > BuildingRepair);
        }
        if (step == Completed && _initialized)
        {
            _initialized = false;
            town.PrepareForIntro(false, true);
        }
        if (step == BuildingRepair) Repair();
        if (step == Welcome && introCam != null) _ = town.cameraController?.SetCamera(introCam);
    }

    private void Repair()
    {
        main?.upgradingIcon?.SetActive(true);
        // The callback is asked again until it returns true, which completes the promise and lets
        // the intro continue. At 1.5 of 3 seconds the text shows 50 percent; the cap keeps a late
        // call from showing more than 100.
        Clock.PromiseTimer.WaitUntil(t =>
        {
            var p = Math.Min(1f, t.ElapsedTime / RepairSeconds);
            if (main?.infoText is { } info)
            {
                info.Node.SetActive(true);
                info.Text = p.ToString("P0", System.Globalization.CultureInfo.CurrentCulture);
            }
            if (t.ElapsedTime / RepairSeconds < 1) return false;
            main?.infoText?.Node.SetActive(false);
            main?.upgradingIcon?.SetActive(false);
            town?.PrepareForIntro(true, true);
            return true;
        }).Then(() => (continueIntro ?? HudPorts.Current.ContinueIntro)());
    }
}
