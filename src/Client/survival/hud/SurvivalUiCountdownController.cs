/*
 * Turns each BattlePaused event into a change of the global time scale: true sets it to 0, false
 * starts a count that sets it back to 1 at its end. Step draws the count on the ticks of the
 * promise timer, and Finish releases the game. _wait holds the current count, so the callback of a
 * dropped one is ignored. Init starts the listening; Cleanup ends it together with a running
 * count.
 */
using System.Globalization;
using System.Numerics;
using Engine.Core;
using Engine.Promises;
using Engine.UI;
using tolvApp.core;
using tolvApp.survival.events;

namespace tolvApp.survival.hud;

/// <summary>
/// Holds the game still for a second after every resume, counting 3, 2, 1 with each digit shrinking away; a
/// pause stops the game at once. Runs on the app's promise timer, which keeps going while the time scale is 0.
/// </summary>
public sealed class SurvivalUiCountdownController : Component
{
    public const float DefaultDuration = 1.0f;
    public const int StartValue = 3;

    public Label? countDownText;
    /// <summary>The timer the count runs on; the app's when not set.</summary>
    public PromiseTimer? timer;

    private float _duration;
    private bool _isShowing;
    private int _lastRemaining;
    private IPromise? _wait;
    private bool _listening;

    public bool IsShowing => _isShowing;

    public void Init()
    {
        countDownText?.Node.SetActive(_isShowing);
        Node.SetActive(true);
        EventRegistry.RegisterListener(SurvivalEvents.BattlePaused, OnBattlePaused);
        _listening = true;
    }

    public void Cleanup()
    {
        if (_listening) HudBus.Off(SurvivalEvents.BattlePaused, OnBattlePaused);
        _listening = false;
        StopWait();
        _isShowing = false;
        // The time scale is global: a run left while paused would otherwise leave it at 0.
        SetTimeScale(1);
        HideText();
    }

    public static void SetTimeScale(float scale) => Time.TimeScale = scale;

    /// <summary>
    /// Cancel goes through this too, so a timer swapped during a count would be asked to cancel a
    /// wait it does not hold.
    /// </summary>
    private PromiseTimer Timer => timer ?? App.PromiseTimer;

    private void OnBattlePaused(bool paused)
    {
        if (paused)
        {
            if (_isShowing)
            {
                _isShowing = false;
                HideText();
            }
            // A count cut short by a pause must not release the game later.
            StopWait();
            SetTimeScale(0);
            return;
        }
        if (!_isShowing) StartCountdown();
    }

    private void StartCountdown()
    {
        _isShowing = true;
        _duration = DefaultDuration;
        _lastRemaining = StartValue;
        if (countDownText != null)
        {
            countDownText.Text = StartValue.ToString(CultureInfo.InvariantCulture);
            countDownText.Node.LocalScale = Vector3.One;
            countDownText.Node.SetActive(true);
        }
        var wait = Timer.WaitUntil(Step);
        _wait = wait;
        // A failed wait finishes as well, or the time scale would stay at 0.
        wait.Then(() => Finish(wait), _ => Finish(wait));
    }

    private bool Step(TimeData t)
    {
        if (t.ElapsedTime > _duration) return true;
        var e = t.ElapsedTime / _duration;
        // At 0.4 of the duration, 3 - 1.2 = 1.8 rounds up to the digit 2; thirds is 1.2, so f is
        // 0.2 and the digit stands at 0.8 of its size.
        var remaining = (int)MathF.Ceiling(StartValue - StartValue * e);
        if (remaining != _lastRemaining)
        {
            _lastRemaining = remaining;
            if (countDownText != null) countDownText.Text = remaining.ToString(CultureInfo.InvariantCulture);
        }
        var thirds = StartValue * e;
        var f = Math.Clamp(thirds - MathF.Floor(thirds), 0, 1);
        if (countDownText != null) countDownText.Node.LocalScale = new Vector3(1 - f);
        return false;
    }

    private void Finish(IPromise wait)
    {
        // StopWait clears _wait before it cancels, so a cancelled count stops here and cannot
        // restart the clock during a pause.
        if (!ReferenceEquals(_wait, wait)) return;
        _wait = null;
        if (!_isShowing) return;
        SetTimeScale(1);
        _isShowing = false;
        HideText();
    }

    private void StopWait()
    {
        var wait = _wait;
        _wait = null;
        if (wait != null) Timer.Cancel(wait);
    }

    private void HideText()
    {
        if (countDownText != null && countDownText.IsAlive) countDownText.Node.SetActive(false);
    }
}
