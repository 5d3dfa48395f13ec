/*
 * Keeps a loading overlay up for as long as callers hold it by key, and moves its bar towards the
 * reported progress. Show adds a key and the first one runs BringUp; Hide removes a key and the
 * last one runs TakeDown. Progress arrives through SetProgress or from scene loads polled in
 * Update, and both end in Report, which averages them. The static calls reach the one screen
 * registered by Init, so Init has to run first; without it they log an error and do nothing.
 */
using System.Collections;
using System.Globalization;
using System.Runtime.CompilerServices;
using Engine.Core;
using Engine.Routines;
using Engine.Scenes;
using Engine.UI;
using tolvApp.core;

namespace tolvApp.app.ui;

/// <summary>
/// The full-screen loading overlay. It stays up while at least one caller holds it by a key; the bar follows
/// the average progress of the callers' keys and of the scene loads registered with it.
/// </summary>
public sealed class LoadingScreen : Component
{
    /// <summary>
    /// Ceiling of the time-based target used while the real progress is 0, so the bar can't claim
    /// completion by waiting alone.
    /// </summary>
    public const float MaxFakeProgress = 0.99f;
    public const float FakeProgressDuration = 2.5f;
    /// <summary>
    /// Rate per second at which the bar closes its gap to the target: after one second about 75 %
    /// of the gap is gone (1 - e^-1.4).
    /// </summary>
    public const float ProgressDamping = 1.4f;
    /// <summary>
    /// Waited only when the overlay is fully transparent, so a load that ends within this time
    /// never shows its visuals.
    /// </summary>
    public const float FadeDelaySeconds = 0.25f;
    public const float FadeSeconds = 0.5f;
    public const string LoadingCaption = "Loading...";

    private sealed class RunState { public LoadingScreen? Instance; }
    private static RunState S => RunStates.Of<RunState>();

    /// <summary>The key the start-up holds the screen with.</summary>
    public static readonly object StartupKey = new StartupKeyObject();

    // Set by the builder.
    public Node? visualsContent;
    public Label? txtProgress;
    public Label? txtLoading;
    public Slider? slider;
    public CanvasGroup? canvasGroup;

    /// <summary>
    /// Keys are compared by reference, so two equal but distinct objects are two holds, and Hide
    /// needs the same object that Show got.
    /// </summary>
    private readonly HashSet<object> _keys = new(ReferenceComparer.Instance);
    /// <summary>
    /// Last progress of each source, scene load handles included. Entries stay until TakeDown
    /// clears them; BringUp resets only the average.
    /// </summary>
    private readonly Dictionary<object, float> _keys2Progress = new(ReferenceComparer.Instance);
    private readonly HashSet<SceneLoadHandle> _operationHandles = new(ReferenceComparer<SceneLoadHandle>.Instance);
    /// <summary>
    /// Exactly 0 makes Update fall back to the time-based target.
    /// </summary>
    private float _realProgress;
    private double _startTime;
    private Routine? _fade;

    internal static LoadingScreen? Instance => S.Instance is { IsAlive: true } screen ? screen : null;

    /// <summary>The average of all progress sources.</summary>
    public float RealProgress => _realProgress;
    public float BarValue => slider?.Value ?? 0f;
    /// <summary>
    /// Without a canvas group this reads 1, so FadeIn skips its delay and ends after one frame.
    /// </summary>
    public float Opacity => canvasGroup?.Alpha ?? 1f;
    public bool IsHeld => _keys.Count > 0;
    public bool IsFading => _fade is { IsRunning: true };

    /// <summary>Registers this object as the app's loading screen.</summary>
    public void Init()
    {
        // A second living screen raises, while a destroyed one may be replaced and a repeated call
        // on the same screen passes.
        var state = S;
        if (state.Instance is { IsAlive: true } current && !ReferenceEquals(current, this))
            throw new InvalidOperationException("stray instance of LoadingScreen found");
        state.Instance = this;
        UpdateProgressText();
    }

    public static void ShowStartup() => Show(StartupKey, false);
    public static void HideStartup() => Hide(StartupKey);

    /// <summary>Takes a hold on the screen; the first hold brings it up.</summary>
    public static void Show(object key, bool showImmediately)
    {
        ArgumentNullException.ThrowIfNull(key);
        var self = Require();
        if (self == null) return;
        // A key can hold the screen only once; taking it twice raises instead of being counted, so
        // every Show needs its own Hide.
        if (!self._keys.Add(key)) throw new InvalidOperationException("Key " + key + " already added");
        // Later holds join the running display without restarting the bar or the fade.
        if (self._keys.Count > 1) return;
        self.BringUp(showImmediately);
    }

    /// <summary>Releases a hold; the last one fades the screen out with the bar at 100 %.</summary>
    public static void Hide(object key)
    {
        ArgumentNullException.ThrowIfNull(key);
        var self = Require();
        if (self == null) return;
        if (!self._keys.Remove(key)) throw new InvalidOperationException("Key " + key + " not in set");
        if (self._keys.Count > 0) return;
        self.TakeDown();
    }

    /// <summary>Sets the progress (0 to 1) of one source.</summary>
    public static void SetProgress(object key, float progress)
    {
        ArgumentNullException.ThrowIfNull(key);
        var self = Require();
        if (self == null) return;
        self.Report(key, progress);
    }

    /// <summary>Counts a scene load in the progress until it completes while no key is held.</summary>
    public static void SetProgressHandle(SceneLoadHandle handle)
    {
        ArgumentNullException.ThrowIfNull(handle);
        var self = Require();
        if (self == null) return;
        // A handle registered twice is ignored, which also keeps a second Completed handler from
        // being attached.
        if (!self._operationHandles.Add(handle)) return;
        handle.Completed += h =>
        {
            // While a key is held the finished load keeps counting, at 100 %.
            if (self.IsAlive && self._keys.Count == 0) self._operationHandles.Remove(h);
        };
    }

    public static void SetText(string text)
    {
        var self = Require();
        if (self?.txtLoading != null) self.txtLoading.Text = text;
    }

    private static LoadingScreen? Require()
    {
        var self = Instance;
        if (self == null) Debug.LogError("LoadingScreen is not initialised");
        return self;
    }

    private void Report(object key, float progress)
    {
        // NaN passes through Math.Clamp and would spoil the whole average, so it counts as 0.
        _keys2Progress[key] = float.IsNaN(progress) ? 0f : Math.Clamp(progress, 0f, 1f);
        var sum = 0f;
        foreach (var v in _keys2Progress.Values) sum += v;
        // The entry was just written, so the count is at least 1. Sources at 0.5 and 1 give 0.75.
        _realProgress = sum / _keys2Progress.Count;
    }

    private void BringUp(bool showImmediately)
    {
        if (txtLoading != null) txtLoading.Text = LoadingCaption;
        _startTime = Time.UnscaledTime;
        SetBar(0f);
        _realProgress = 0f;
        UpdateProgressText();
        Node.SetActive(true);
        // A fade-out still running must be stopped, or it would go on to hide the screen that was
        // just brought up.
        StopFade();
        if (showImmediately)
        {
            visualsContent?.SetActive(true);
            SetOpacity(1f);
        }
        else
        {
            _fade = StartRoutine(FadeIn());
        }
    }

    private void TakeDown()
    {
        _keys2Progress.Clear();
        _operationHandles.Clear();
        // Holding the target at 1 keeps Update from pulling the bar back to the time-based value
        // during the fade-out.
        _realProgress = 1f;
        SetBar(1f);
        UpdateProgressText();
        StopFade();
        if (Node.ActiveInHierarchy) _fade = StartRoutine(FadeOut());
        else HideAll();
    }

    protected override void Update()
    {
        // Loads are polled each frame, and a finished one counts as 1 whatever its Progress says.
        foreach (var handle in _operationHandles.ToArray()) Report(handle, handle.IsDone ? 1f : handle.Progress);
        var target = _realProgress;
        // Nothing real reported yet: the target grows with time, for example 0.4 after 1 s of the
        // 2.5 s.
        if (target == 0f) target = (float)Math.Min((Time.UnscaledTime - _startTime) / FakeProgressDuration, MaxFakeProgress);
        // The exponential makes the speed independent of the frame rate. With a 0.5 s frame the
        // factor is about 0.5, so a bar at 0.2 with target 0.8 moves to about 0.5.
        var factor = Math.Clamp(1f - MathF.Exp(-ProgressDamping * Time.UnscaledDeltaTime), 0f, 1f);
        var bar = BarValue;
        SetBar(bar + (target - bar) * factor);
        UpdateProgressText();
    }

    private IEnumerator FadeIn()
    {
        if (Opacity == 0f) yield return new WaitForSecondsRealtime(FadeDelaySeconds);
        visualsContent?.SetActive(true);
        // Backdates the start so the fade continues from the current opacity: at 0.4 it starts 0.2
        // s in the past and needs only 0.3 s more.
        var start = Time.UnscaledTime - Opacity * FadeSeconds;
        var end = start + FadeSeconds;
        while (true)
        {
            yield return null;
            var now = Time.UnscaledTime;
            SetOpacity(end == start ? 0f : (float)Math.Clamp((now - start) / (end - start), 0, 1));
            if (now >= end) break;
        }
        _fade = null;
    }

    private IEnumerator FadeOut()
    {
        // Mirrors FadeIn: at opacity 0.6 the start lies 0.2 s back, leaving 0.3 s until the
        // overlay is hidden.
        var start = Time.UnscaledTime + (Opacity - 1f) * FadeSeconds;
        var end = start + FadeSeconds;
        while (true)
        {
            yield return null;
            var now = Time.UnscaledTime;
            SetOpacity(1f - (float)Math.Clamp((now - start) / (end - start), 0, 1));
            if (now >= end) break;
        }
        _fade = null;
        HideAll();
    }

    private void HideAll()
    {
        visualsContent?.SetActive(false);
        Node.SetActive(false);
    }

    private void StopFade()
    {
        if (_fade != null) StopRoutine(_fade);
        _fade = null;
    }

    private void SetBar(float value)
    {
        if (slider != null) slider.SetValueWithoutNotify(value);
    }

    private void SetOpacity(float value)
    {
        if (canvasGroup != null) canvasGroup.Alpha = value;
    }

    private void UpdateProgressText()
    {
        // Shows the bar's smoothed position, not RealProgress, so SetBar must come before this
        // call.
        if (txtProgress != null) txtProgress.Text = BarValue.ToString("P0", CultureInfo.CurrentCulture);
    }

    protected override void OnDestroy()
    {
        var state = S;
        // A screen that is not the registered one, such as one Init refused, must not clear the
        // registration.
        if (ReferenceEquals(state.Instance, this)) state.Instance = null;
    }

    private sealed class StartupKeyObject
    {
        public override string ToString() => "StartupKey";
    }

    /// <summary>
    /// Hashes by identity as well, since a key type's own GetHashCode could change or disagree with
    /// ReferenceEquals.
    /// </summary>
    private sealed class ReferenceComparer : IEqualityComparer<object>
    {
        public static readonly ReferenceComparer Instance = new();
        public new bool Equals(object? x, object? y) => ReferenceEquals(x, y);
        public int GetHashCode(object obj) => RuntimeHelpers.GetHashCode(obj);
    }

    private sealed class ReferenceComparer<T> : IEqualityComparer<T> where T : class
    {
        public static readonly ReferenceComparer<T> Instance = new();
        public bool Equals(T? x, T? y) => ReferenceEquals(x, y);
        public int GetHashCode(T obj) => RuntimeHelpers.GetHashCode(obj);
    }
}
