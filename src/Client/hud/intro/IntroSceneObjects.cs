/*
 * Drives the guided look of one screen from the intro's step events. OnIntroStepChanged is the
 * centre: it first lets Cleanup undo what the previous step left, then builds blink copies, hiding
 * wrappers and tap routines from the three record arrays. What it builds is kept in the three
 * active lists, and Update advances their routines once per frame. A tap inside an area calls
 * Continue on the intro, whose next step event comes back through the same handler. Subscribing is
 * retried each frame until a living intro exists, and disabling the component ends the
 * subscription.
 */
using System.Numerics;
using Engine;
using Engine.Core;
using Engine.UI;
using tolvApp.core;
using tolvApp.ui;
using Color = Engine.Color;

namespace tolvApp.hud;

public enum BlinkType { Fade = 0, OnOff = 1 }

/// <summary>
/// None shows the target at once; the other two animate the wrapper around the target, so the
/// target's own alpha and scale stay as they are.
/// </summary>
public enum ShowAnimationType { None = 0, FadeIn = 1, ScaleIn = 2 }

/// <summary>A target that blinks during one intro step.</summary>
public sealed class BlinkingUi
{
    public IntroStep introStep;
    public RectTransform? target;
    public Color blinkColor = Colors.Yellow;
    /// <summary>Seconds of one blink cycle.</summary>
    public float blinkFrequency = 1;
    public BlinkType blinkType = BlinkType.Fade;

    public IntroStep IntroStep => introStep;
    public RectTransform? Target => target;
    public Color BlinkColor => blinkColor;
    public float BlinkFrequency => blinkFrequency;
    public BlinkType BlinkType => blinkType;
}

/// <summary>A target kept hidden until the intro step that introduces it.</summary>
public sealed class HiddenUi
{
    /// <summary>
    /// Compared as a number with the current step, so the numeric order of IntroStep has to follow
    /// the order in which the intro runs.
    /// </summary>
    public IntroStep showStep;
    public RectTransform? target;
    public ShowAnimationType showAnimationType = ShowAnimationType.None;

    public IntroStep ShowStep => showStep;
    public RectTransform? Target => target;
    public ShowAnimationType ShowAnimationType => showAnimationType;
}

/// <summary>A tap area that continues the intro during one step.</summary>
public sealed class ContinueButtonProxy
{
    public IntroStep introStep;
    /// <summary>
    /// Checked anew every frame; while it is null or destroyed, taps are ignored and the routine
    /// keeps running.
    /// </summary>
    public RectTransform? clickTarget;

    public IntroStep IntroStep => introStep;
    public RectTransform? ClickTarget => clickTarget;
}

/// <summary>
/// Follows the intro's steps on one screen: makes targets blink during a step, keeps targets hidden until the
/// step that introduces them (then reveals them), and turns taps on an area into the intro's continue.
/// </summary>
public sealed class IntroSceneObjectController : Component
{
    public const float FadeInDuration = 1.0f;
    public const float ScaleInDuration = 1.0f;

    public BlinkingUi[] blinkingUis = [];
    public HiddenUi[] hiddenUis = [];
    public ContinueButtonProxy[] continueButtonProxies = [];

    /// <summary>The intro this screen follows; tests put their own in.</summary>
    public Func<IntroController?> intro = static () => IntroController.current;
    /// <summary>Window points released this frame (mouse and touches).</summary>
    public Func<IEnumerable<Vector2>> releases = Releases;
    /// <summary>Scaled game time in seconds.</summary>
    public Func<double> now = static () => Time.TimeSinceStart;

    private readonly List<(BlinkingUi Record, Node Copy, Routine Routine)> _activeBlinks = [];
    /// <summary>
    /// Wrapper is the node put around the target. Routine is null while the target waits hidden and
    /// is set once its show step is reached.
    /// </summary>
    private readonly List<(HiddenUi Record, RectTransform Wrapper, Routine? Routine)> _activeHiddenUis = [];
    private readonly List<(ContinueButtonProxy Record, Routine Routine)> _activeContinueButtonProxies = [];
    /// <summary>
    /// The last step acted on. None never gets stored here, and Uninitialized means that no step
    /// has been followed yet, which makes Cleanup undo everything.
    /// </summary>
    private IntroStep _currentStep = IntroStep.Uninitialized;
    private IntroController? _subscribed;
    private Action<IntroStep>? _handler;

    public IntroStep CurrentStep => _currentStep;
    public int ActiveBlinks => _activeBlinks.Count;
    public int ActiveHidden => _activeHiddenUis.Count;
    public int ActiveTapAreas => _activeContinueButtonProxies.Count;

    protected override void OnEnable()
    {
        // OnDisable leaves the active lists alone, so blinks, tap areas and finished reveals from
        // before are cleared here. Targets whose step is still to come stay wrapped and hidden.
        Cleanup(_currentStep);
        TrySubscribe();
    }

    protected override void OnDisable()
    {
        if (_subscribed != null && _handler != null) _subscribed.IntroStepChanged -= _handler;
        _subscribed = null;
    }

    // The display may show before the intro starts: it joins as soon as there is one.
    private void TrySubscribe()
    {
        if (_subscribed != null || intro() is not { IsAlive: true } i) return;
        _subscribed = i;
        // One delegate is kept and reused, so OnDisable removes the very handler that was added
        // here.
        _handler ??= OnIntroStepChanged;
        i.IntroStepChanged += _handler;
    }

    // Runs on the display every frame: no allocation while nothing is active.
    protected override void Update()
    {
        TrySubscribe();
        // These loops read Count again on each pass because a tap routine can continue the intro,
        // and the resulting step change may rebuild the lists in mid-loop. A foreach over the list
        // would throw then.
        for (var i = 0; i < _activeBlinks.Count; i++) _activeBlinks[i].Routine.Step();
        for (var i = 0; i < _activeHiddenUis.Count; i++) _activeHiddenUis[i].Routine?.Step();
        for (var i = 0; i < _activeContinueButtonProxies.Count; i++) _activeContinueButtonProxies[i].Routine.Step();
    }

    public void OnIntroStepChanged(IntroStep step)
    {
        // Must come before the wrapping below: a target due at this step still has its hiding
        // wrapper, which has to go before a new one is made, or the target would be wrapped twice.
        Cleanup(step);
        // _currentStep keeps its value here, so the next real step is compared with the last real
        // one.
        if (step == IntroStep.None) return;
        // An intro that reports Completed as its first step has nothing to introduce, so no target
        // is touched.
        if (step == IntroStep.Completed && _currentStep == IntroStep.Uninitialized) return;
        var prev = _currentStep;
        _currentStep = step;

        foreach (var blink in blinkingUis)
        {
            if (blink.introStep != step || blink.target == null) continue;
            var copy = MakeBlinkCopy(blink.target);
            _activeBlinks.Add((blink, copy, new Routine(BlinkRoutine(blink, copy))));
        }

        foreach (var hidden in hiddenUis)
        {
            if (hidden.target == null) continue;
            var show = (int)hidden.showStep;
            // The step is past the introduction, and Cleanup has already put the target back in
            // its place.
            if ((int)step > show) continue;
            // Already hidden by an earlier step. With show step 5, a first step 3 wraps the target
            // and step 4 skips it here, as prev is 3. Going back from 6 to 4 gets past this line,
            // since prev 6 is not below 5, and hides the target again.
            if ((int)step < show && prev != IntroStep.Uninitialized && (int)prev < show) continue;
            var wrapper = Wrap(hidden.target);
            Routine? reveal = null;
            if ((int)step == show)
            {
                // The reveal runs on an active wrapper; its first change to alpha or scale comes
                // when Update steps the routine.
                wrapper.Node.SetActive(true);
                reveal = new Routine(RevealRoutine(hidden.showAnimationType, wrapper));
            }
            else wrapper.Node.SetActive(false);
            _activeHiddenUis.Add((hidden, wrapper, reveal));
        }

        foreach (var proxy in continueButtonProxies)
        {
            if (proxy.introStep != step) continue;
            _activeContinueButtonProxies.Add((proxy, new Routine(TapRoutine(proxy))));
        }
    }

    private void Cleanup(IntroStep s)
    {
        // Runs backwards so that RemoveAt does not shift entries still to be visited.
        for (var i = _activeBlinks.Count - 1; i >= 0; i--)
        {
            var (_, copy, routine) = _activeBlinks[i];
            routine.Stop();
            if (copy.IsAlive) Node.Destroy(copy);
            _activeBlinks.RemoveAt(i);
        }
        for (var i = _activeHiddenUis.Count - 1; i >= 0; i--)
        {
            var (record, wrapper, routine) = _activeHiddenUis[i];
            // Keeps targets whose introduction is still ahead: at step 4 a target with show step 5
            // stays hidden, while one with show step 4 is unwrapped. Uninitialized keeps none.
            if (s != IntroStep.Uninitialized && (int)record.showStep > (int)s) continue;
            routine?.Stop();
            Unwrap(record.target, wrapper);
            _activeHiddenUis.RemoveAt(i);
        }
        for (var i = _activeContinueButtonProxies.Count - 1; i >= 0; i--)
        {
            _activeContinueButtonProxies[i].Routine.Stop();
            _activeContinueButtonProxies.RemoveAt(i);
        }
    }

    /// <summary>
    /// Puts a new node in the target's place and makes the target fill it. Hiding, fading and
    /// scaling then act on the wrapper, and Unwrap can restore the layout by copying it back.
    /// </summary>
    private static RectTransform Wrap(RectTransform target)
    {
        var node = target.Node;
        var parent = node.Parent;
        var index = node.GetSiblingIndex();
        var wrapper = new Node("intro-" + node.Name, parent).AddComponent<RectTransform>();
        // Taking over the target's sibling index keeps the order among the parent's children.
        wrapper.Node.SetSiblingIndex(index);
        // The pivot is copied too, so that position and scaling refer to the same point as on the
        // target.
        wrapper.Pivot = target.Pivot;
        CopyPlace(target, wrapper);
        node.SetParent(wrapper.Node);
        // Anchors from 0 to 1 with zero offsets stretch the target over the whole wrapper,
        // whatever size that has.
        target.AnchorMin = Vector2.Zero;
        target.AnchorMax = Vector2.One;
        target.OffsetMin = target.OffsetMax = Vector2.Zero;
        target.AnchoredPosition = Vector2.Zero;
        return wrapper;
    }

    private static void Unwrap(RectTransform? target, RectTransform wrapper)
    {
        if (!wrapper.IsAlive) return;
        // If the target was destroyed meanwhile, only the wrapper is left to remove.
        if (target is { IsAlive: true })
        {
            // The target has to leave the wrapper first, as destroying the wrapper takes its
            // children along.
            target.Node.SetParent(wrapper.Node.Parent, wrapper.Node.GetSiblingIndex());
            CopyPlace(wrapper, target);
        }
        // Removed at once, not at the end of the frame, because OnIntroStepChanged may wrap the
        // same target again right after and reads its sibling index.
        Node.DestroyImmediate(wrapper.Node);
    }

    /// <summary>Anchors, offsets, size and position; the anchored position last, as the offsets move it.</summary>
    private static void CopyPlace(RectTransform from, RectTransform to)
    {
        to.AnchorMin = from.AnchorMin;
        to.AnchorMax = from.AnchorMax;
        to.OffsetMin = from.OffsetMin;
        to.OffsetMax = from.OffsetMax;
        to.SizeDelta = from.SizeDelta;
        to.AnchoredPosition = from.AnchoredPosition;
    }

    /// <summary>
    /// The copy is made before it is attached, then stretched over the target as its first child,
    /// so it follows the target's size and position.
    /// </summary>
    private static Node MakeBlinkCopy(RectTransform target)
    {
        var copy = NodeCopy.Instantiate(target.Node);
        copy.SetParent(target.Node, 0);
        var rt = copy.GetComponent<RectTransform>() ?? copy.AddComponent<RectTransform>();
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.OffsetMin = rt.OffsetMax = Vector2.Zero;
        return copy;
    }

    /// <summary>
    /// The body first runs at the first Step, so the exception for a copy without anything to
    /// colour is logged there and ends only this blink. The copy itself stays until Cleanup.
    /// </summary>
    private IEnumerable<bool> BlinkRoutine(BlinkingUi blink, Node copy)
    {
        var graphic = copy.GetComponent<Graphic>();
        var panel = copy.GetComponent<BorderAndGradient>();
        var gradient = copy.GetComponent<GradientGraphic>();
        var group = copy.GetComponent<CanvasGroup>() ?? copy.AddComponent<CanvasGroup>(g => g.BlocksRaycasts = false);
        if (copy.GetComponent<Button>() is { } button) button.Interactable = false;
        if (graphic == null && panel == null && gradient == null)
            throw new InvalidOperationException("Nothing to set blink color on at " + copy.GetPath());
        if (graphic != null) graphic.Color = blink.blinkColor;
        panel?.SetGradientColors(blink.blinkColor, blink.blinkColor);
        if (gradient != null)
        {
            gradient.Color = blink.blinkColor;
            gradient.Color2 = blink.blinkColor;
        }
        var start = now();
        while (true)
        {
            group.Alpha = BlinkAlpha(blink.blinkType, (float)(now() - start), blink.blinkFrequency);
            yield return true;
        }
    }

    /// <summary>The copy's alpha at a time into the blink: a sine pulse, or off for the first half of each cycle.</summary>
    public static float BlinkAlpha(BlinkType type, float elapsed, float frequency)
    {
        // The fraction of the current cycle, so frequency is a period and must be above 0. With
        // frequency 2, elapsed 0.5 gives 0.25, where Fade peaks at 1; elapsed 3 gives 0.5, where
        // OnOff turns on. Fade starts at 0.5.
        var a = elapsed / frequency % 1f;
        return type switch
        {
            BlinkType.Fade => 0.5f + 0.5f * MathF.Sin(2 * MathF.PI * a),
            BlinkType.OnOff => a < 0.5f ? 0 : 1,
            _ => throw new ArgumentOutOfRangeException(nameof(type), type, "unknown blink type"),
        };
    }

    private IEnumerable<bool> RevealRoutine(ShowAnimationType type, RectTransform wrapper)
    {
        switch (type)
        {
            case ShowAnimationType.None:
                yield break;
            case ShowAnimationType.FadeIn:
            {
                var group = wrapper.Node.AddComponent<CanvasGroup>();
                var start = now();
                double t;
                // Progress comes from the clock and not from a frame count, so the speed does not
                // depend on the frame rate: 0.25 seconds in, alpha is 0.25.
                while ((t = now() - start) <= FadeInDuration)
                {
                    group.Alpha = Math.Clamp((float)(t / FadeInDuration), 0, 1);
                    yield return true;
                }
                yield break;
            }
            case ShowAnimationType.ScaleIn:
            {
                var start = now();
                double t;
                while ((t = now() - start) <= ScaleInDuration)
                {
                    // The lower bound keeps the scale above zero on the first frame, when t is 0.
                    var s = Math.Clamp((float)(t / ScaleInDuration), 0.01f, 1f);
                    wrapper.Node.LocalScale = new Vector3(s, s, s);
                    yield return true;
                }
                yield break;
            }
            default:
                throw new ArgumentOutOfRangeException(nameof(type), type, "unknown show animation");
        }
    }

    private IEnumerable<bool> TapRoutine(ContinueButtonProxy proxy)
    {
        // Lets one step pass without reading releases. Otherwise the release that brought the
        // intro to this step could continue it again in the same frame.
        yield return true;
        while (true)
        {
            if (proxy.clickTarget is { IsAlive: true } area)
                foreach (var p in releases())
                    if (RectTransformUtility.RectangleContainsScreenPoint(area, p))
                        intro()?.Continue();
            yield return true;
        }
    }

    /// <summary>
    /// Yields nothing without a running runtime. The pointers are copied to an array first, so the
    /// list may change while the caller handles a point.
    /// </summary>
    private static IEnumerable<Vector2> Releases()
    {
        if (Runtime.CurrentOrNull is not { } runtime) yield break;
        foreach (var p in runtime.Pointers.Pointers.ToArray())
            if (p.WentUp && !p.IsSynthetic) yield return RectTransformUtility.FromBackend(p.Position);
    }

    /// <summary>A routine advanced once per frame; an exception ends it with one log line.</summary>
    private sealed class Routine(IEnumerable<bool> body)
    {
        private IEnumerator<bool>? _steps = body.GetEnumerator();

        public void Step()
        {
            // A finished or failed routine stays in its list until Cleanup and does nothing here.
            if (_steps == null) return;
            try
            {
                if (!_steps.MoveNext()) Stop();
            }
            catch (Exception e)
            {
                Debug.LogError(e.Message);
                Stop();
            }
        }

        public void Stop()
        {
            _steps?.Dispose();
            // Makes repeated Stop calls harmless, also when a tap's step change stops the routine
            // that is just running.
            _steps = null;
        }
    }
}
