/*
 * Runs the first-run intro and animates the guide who speaks in it. StartIntro chains the steps of
 * RunOrder; each publishes its IntroStep and returns a promise that ends by Continue, by a timer,
 * by a slide of the guide or by work done behind HudPorts. Continue clears the waiting flag that
 * WaitForContinue sets and the promise timer polls. IntroGuide calls it when its panel is tapped,
 * finding the controller through the shared current. Success and failure both pass through
 * Cleanup, which leaves the step at Completed.
 */
using System.Collections;
using System.Numerics;
using Engine.Core;
using Engine.Promises;
using Engine.UI;
using tolvApp.audio;
using tolvApp.core;
using tolvApp.models;
using tolvApp.models.types;
using tolvApp.ui;

namespace tolvApp.hud;

/// <summary>
/// The numbers do not follow the running order: SurvivalPrepare (22) and Survival (21) run between
/// BattleGuide (13) and BattleReturn (14). Take the order from RunOrder and do not compare steps by
/// size.
/// </summary>
public enum IntroStep
{
    Uninitialized = 0, None = 1, Welcome = 2, BuildingRepair = 3, BuildingMenu = 4, BattlePrepare = 5, BattleWaitForUI = 6,
    BattleEnemyHint = 7, BattleSelectUnitSpot = 8, BattleDragAndDrop = 9, BattleStartHint = 10, BattlePlay = 11, BattleReport = 12,
    BattleGuide = 13, BattleReturn = 14, ActivityHub = 15, MapBlink = 16, Map = 17, Recruit = 18, QuestHint = 19, Completed = 20,
    Survival = 21, SurvivalPrepare = 22,
}

/// <summary>
/// The first-run intro: twenty steps run one after the other as a promise chain, each published to the
/// listeners of <see cref="IntroStepChanged"/>. While it runs it holds the popup queue and the daily reward.
/// </summary>
public sealed class IntroController : Component
{
    public IntroGuide? introGuide;
    public Node? introUi;
    private readonly List<Action<IntroStep>> _handlers = [];
    private bool _waiting;
    private readonly bool _buildingLevelSetting = false;
    private IntroStep _currentStep = IntroStep.Uninitialized;

    private sealed class RunState { public IntroController? Value; }
    private static RunState S => RunStates.Of<RunState>();

    public static IntroController? current { get => S.Value; private set => S.Value = value; }

    public IntroStep CurrentStep => _currentStep;
    public bool IsWaiting => _waiting;

    public event Action<IntroStep> IntroStepChanged
    {
        // A late listener is told the current step at once, so it need not have been there when
        // the step was raised.
        add
        {
            _handlers.Add(value);
            if (_currentStep != IntroStep.Uninitialized) value(_currentStep);
        }
        remove => _handlers.Remove(value);
    }

    public static bool IsRunning(IntroStep step) => step is not (IntroStep.Uninitialized or IntroStep.None or IntroStep.Completed);

    public bool IsRunning() => IsRunning(_currentStep);

    protected override void Awake()
    {
        current = this;
        // StartIntro may already have raised a step before this runs; the check keeps that step
        // from being reset to None.
        if (_currentStep == IntroStep.Uninitialized) SetIntroStep(IntroStep.None);
    }

    protected override void OnDestroy()
    {
        // A newer controller may have taken the place, and its entry must survive the end of this
        // one.
        if (ReferenceEquals(current, this)) current = null;
    }

    /// <summary>
    /// Only clears the flag; the chain moves on when the timer next polls it. Without a wait in
    /// progress the call has no effect.
    /// </summary>
    public void Continue() => _waiting = false;

    public void SetIntroStep(IntroStep step)
    {
        _currentStep = step;
        // The copy lets a handler subscribe or unsubscribe during the call. The step is stored
        // first, so handlers that read CurrentStep see the new one.
        foreach (var h in _handlers.ToArray()) h(step);
    }

    public void StartIntro(Action? onComplete)
    {
        // The scene's root starts the intro before this component has woken.
        current = this;
        // Both holds are taken in the name of this controller and must be released with the same
        // object in the Finally below.
        Feedback.AddFeedbackBlocker(this);
        DailyRewardController.Suspend(this);
        introUi?.SetActive(true);
        IPromise chain = Promise.Resolved();
        // RunOrder is enumerated in full here, but it yields functions: a step's body, with its
        // text lookup, runs only when the step before it has resolved. A rejected step skips the
        // remaining ones and onComplete, and goes to CleanupWithError.
        foreach (var step in RunOrder()) chain = chain.Then(step);
        chain.Then(() =>
            {
                Cleanup();
                onComplete?.Invoke();
            })
            .Catch(CleanupWithError)
            .Finally(() =>
            {
                // The queue and the daily reward go on first: a failing ads start must not hold them.
                Feedback.RemoveFeedbackBlocker(this);
                DailyRewardController.Resume(this);
                tolvApp.app.scene.GameScenePorts.Current.AdHelperInit();
            })
            .Done();
    }

    private IEnumerable<Func<IPromise>> RunOrder()
    {
        yield return () => Say(IntroStep.Welcome, Localization.Text("intro.welcome", "name", (Models.user?.name ?? "").NoParse()), 0.5f, 1);
        yield return () =>
        {
            Raise(IntroStep.BuildingRepair);
            // Hide also turns off the panel's button, so Continue must come from elsewhere, not
            // from a tap on the guide.
            introGuide?.Hide();
            return WaitForContinue();
        };
        yield return () => Say(IntroStep.BuildingMenu, Text("intro.building"), 0.7f, -1);
        yield return () => Say(IntroStep.BattlePrepare, Text("intro.battle"), 0.7f, 1).Then(() =>
        {
            // An anchor of 1.3 puts the figure beyond the right edge, so only the panel is seen
            // sliding down. The same is done with 2.0 at the end of the quest hint.
            introGuide?.Show(Text("intro.battle"), 1.3f, -1);
            introGuide?.Hide();
            return HudPorts.Current.IntroLaterStep(IntroStep.BattlePrepare);
        });
        yield return () =>
        {
            Raise(IntroStep.BattleWaitForUI);
            return HudPorts.Current.IntroLaterStep(IntroStep.BattleWaitForUI);
        };
        yield return () => Say(IntroStep.BattleEnemyHint, Text("intro.enemyHint"), 0.75f, -1);
        yield return () => Say(IntroStep.BattleSelectUnitSpot, Text("intro.selectUnitSpot"), 0.75f, -1);
        yield return () =>
        {
            Raise(IntroStep.BattleDragAndDrop);
            // The bench and the stage must stay free for the drag: the hand shows the way.
            (introGuide?.Hide() ?? Promise.Resolved()).Then(() => introUi?.SetActive(false)).Done();
            // The wait is armed before the port's step starts, because that step may call Continue
            // during its own call. The other way round, the flag would be set again afterwards and
            // the chain would stand still.
            var dropped = WaitForContinue();
            // The set-up continues once the asked line-up stands; one that already stands continues now.
            HudPorts.Current.IntroLaterStep(IntroStep.BattleDragAndDrop).Done();
            return dropped;
        };
        yield return () =>
        {
            introUi?.SetActive(true);
            Raise(IntroStep.BattleStartHint);
            // The panel stays down so the start button is free: its tap (the set-up's tap area) goes on.
            return WaitForContinue().Then(() => { introGuide?.Hide(); });
        };
        yield return () =>
        {
            Raise(IntroStep.BattlePlay);
            return HudPorts.Current.IntroLaterStep(IntroStep.BattlePlay);
        };
        yield return () => Say(IntroStep.BattleReport, Text("intro.report"), 0.2f, 1).Then(HideAndWait);
        yield return () =>
        {
            introUi?.SetActive(false);
            Raise(IntroStep.BattleGuide);
            return HudPorts.Current.IntroLaterStep(IntroStep.BattleGuide);
        };
        yield return () =>
        {
            Raise(IntroStep.SurvivalPrepare);
            var text = Localization.TryText("intro.survival.prepare");
            // The text is optional. Without it the step is still published, but nothing is shown
            // and the chain goes on at once.
            if (string.IsNullOrEmpty(text)) return Promise.Resolved();
            introUi?.SetActive(true);
            introGuide?.Show(text, 0.85f, -1);
            return WaitForContinue();
        };
        yield return () =>
        {
            introUi?.SetActive(false);
            Raise(IntroStep.Survival);
            return HudPorts.Current.IntroLaterStep(IntroStep.Survival);
        };
        yield return () =>
        {
            Raise(IntroStep.BattleReturn);
            ViewUtility.Home();
            introUi?.SetActive(true);
            introGuide?.Show(Text("intro.battlereturn"), 0.45f, 1);
            return WaitForContinue();
        };
        yield return () =>
        {
            Raise(IntroStep.ActivityHub);
            ViewUtility.ApplyState(new ViewUtilityState(new FullscreenItem<ActivityHubPage>()), TransitionFlags.None);
            introGuide?.Show(Text("intro.activityhub"), 0.45f, 1);
            return WaitForContinue().Then(HideAndWait);
        };
        yield return () =>
        {
            HudPorts.Current.OpenActivity("MapPage");
            Raise(IntroStep.MapBlink);
            // This step ends by time alone; no tap is awaited.
            return App.PromiseTimer.WaitFor(4);
        };
        yield return () =>
        {
            Raise(IntroStep.Map);
            HudPorts.Current.OpenActivity("MapPage");
            introGuide?.Show(Text("intro.mapSectorHint"), 0.2f, 1);
            return WaitForContinue();
        };
        yield return () =>
        {
            Raise(IntroStep.Recruit);
            ViewUtility.Home();
            introGuide?.Show(Text("intro.recruit"), 0.6f, -1);
            return WaitForContinue();
        };
        yield return () => Say(IntroStep.QuestHint, Text("intro.quest"), 0.4f, -1).Then(() =>
        {
            introGuide?.Show(Text("intro.quest"), 2.0f, -1);
            return HideAndWait();
        });
    }

    private static string Text(string key) => Localization.Text(key);

    private void Raise(IntroStep step) => SetIntroStep(step);

    /// <summary>
    /// Listeners hear the step before the panel opens. The promise stands for Continue and not for
    /// the slide, so a tap while the panel is still rising already counts.
    /// </summary>
    private IPromise Say(IntroStep step, string text, float x, int direction)
    {
        Raise(step);
        introGuide?.Show(text, x, direction);
        return WaitForContinue();
    }

    // A Continue before this point is lost: waiting sets the flag again.
    private IPromise WaitForContinue()
    {
        _waiting = true;
        return App.PromiseTimer.WaitUntil(_ => !_waiting);
    }

    /// <summary>
    /// Unlike a bare Hide, this holds the chain until the panel is down. With no guide there is
    /// nothing to wait for.
    /// </summary>
    private IPromise HideAndWait() => introGuide?.Hide() ?? Promise.Resolved();

    private void Cleanup()
    {
        introGuide?.Hide();
        introUi?.SetActive(false);
        Settings.BUILDING_LEVEL.SetValue(_buildingLevelSetting);
        // Switching the node off cuts the slide just started: OnDisable puts the panel at its
        // closed place and resolves the promise. Completed is raised after that, so listeners find
        // the overlay gone.
        introGuide?.Node.SetActive(false);
        SetIntroStep(IntroStep.Completed);
    }

    private void CleanupWithError(Exception e)
    {
        Debug.LogError("IntroController failed w/ " + e.Message);
        Cleanup();
    }
}

/// <summary>The guide's speech panel at the bottom: slides up with a text, a tap continues the intro.</summary>
public sealed class IntroGuide : Component
{
    public Label? msg;
    public Button? button;
    public RectTransform? content;
    public RectTransform? guideAnchor;
    public RectTransform? guideAnchorHorizontal;
    public float verticalGuideOffsetFactor = 2;
    /// <summary>
    /// Units per second: a panel 170 high needs about 0.57 seconds for the full way.
    /// </summary>
    public float verticalAnimationSpeed = 300;
    private Engine.Routines.Routine? _slide;
    /// <summary>
    /// Promise of the latest slide. A slide that is replaced or cut off has its promise resolved,
    /// not rejected, so a chain waiting for it goes on.
    /// </summary>
    private Promise? _currentAnimationPromise;
    /// <summary>
    /// The wanted state, which may differ from the visible one. It outlives a disable, so OnEnable
    /// can bring the panel up again.
    /// </summary>
    private bool _open;

    public float X => guideAnchorHorizontal?.AnchorMin.X ?? 0;
    public bool Mirrored { get; private set; }

    protected override void Awake() => button?.OnClick.AddListener(() =>
    {
        Sound.BUTTON.Play();
        IntroController.current?.Continue();
    });

    protected override void OnEnable()
    {
        // A slide starts from wherever the panel stands, so it is put at the closed place first.
        Place(ClosedY);
        // Shown before the scene was active: slide up now.
        if (_open) Slide(0);
    }

    protected override void OnDisable()
    {
        Place(ClosedY);
        _slide = null;
        var p = _currentAnimationPromise;
        // Cleared before resolving, since callbacks of the promise may start a new slide whose
        // promise must not be wiped.
        _currentAnimationPromise = null;
        if (p is { CurState: PromiseState.Pending }) p.Resolve();
    }

    private float ClosedY => -(content?.Rect.Height ?? 0);

    /// <summary>
    /// The x position is a fraction of the width: 0 is the left edge, 1 the right, and more lies
    /// outside. A negative direction mirrors the figure; zero or more leaves it facing right.
    /// </summary>
    public void Show(string text, float xAnchorPosition, int direction)
    {
        // Slide does nothing visible on an inactive node, so activation comes first. If a parent
        // is still inactive, the open flag makes OnEnable slide up later.
        Node.SetActive(true);
        if (button != null) button.Interactable = true;
        if (msg != null) msg.Text = text;
        _open = true;
        Slide(0);
        Mirrored = direction < 0;
        if (guideAnchorHorizontal != null)
        {
            guideAnchorHorizontal.Node.LocalScale = new Vector3(Mirrored ? -1 : 1, 1, 1);
            guideAnchorHorizontal.AnchorMin = new Vector2(xAnchorPosition, guideAnchorHorizontal.AnchorMin.Y);
            guideAnchorHorizontal.AnchorMax = new Vector2(xAnchorPosition, guideAnchorHorizontal.AnchorMax.Y);
        }
    }

    public IPromise Hide()
    {
        // Turned off before the slide, so a tap on the sinking panel cannot continue the next
        // step.
        if (button != null) button.Interactable = false;
        _open = false;
        return Slide(ClosedY);
    }

    private IPromise Slide(float target)
    {
        _slide?.Stop();
        var old = _currentAnimationPromise;
        var p = new Promise();
        _currentAnimationPromise = p;
        if (old is { CurState: PromiseState.Pending }) old.Resolve();
        // Nothing can be animated here, so the caller gets a resolved promise and the panel stays
        // where it is.
        if (!Node.ActiveInHierarchy || content == null)
        {
            p.Resolve();
            return p;
        }
        _slide = StartRoutine(SlideRoutine(target, p));
        return p;
    }

    private IEnumerator SlideRoutine(float target, Promise p)
    {
        var start = content!.AnchoredPosition.Y;
        var distance = target - start;
        var duration = MathF.Abs(distance) / verticalAnimationSpeed;
        // Already at the target: finishing here also avoids dividing by a zero duration below.
        if (duration <= 0)
        {
            Place(target);
            if (p.CurState == PromiseState.Pending) p.Resolve();
            yield break;
        }
        var progress = 0f;
        while (true)
        {
            // Checked at the top of the loop, so the promise resolves one pass after the panel has
            // been placed at its target.
            if (progress >= 1)
            {
                if (p.CurState == PromiseState.Pending) p.Resolve();
                yield break;
            }
            // The clamp prevents overshoot on a long frame. Opening from -170 with a frame of 0.1
            // seconds moves the panel by 30, to -140.
            progress = Math.Clamp(progress + Time.DeltaTime / duration, 0, 1);
            Place(start + progress * distance);
            yield return null;
        }
    }

    private void Place(float y)
    {
        if (content == null) return;
        // Reports how much of the panel stands above the bottom edge, in world scale. With the
        // pivot at the bottom Rect.Y is 0, so a height of 170 gives 170 when open, 85 at half way
        // and 0 when closed.
        SafeAreaHandlerCanvas.SetExtraBottomMargin((content.Rect.Height + content.Rect.Y + y) * content.WorldScale.Y);
        content.AnchoredPosition = new Vector2(content.AnchoredPosition.X, y);
        if (guideAnchor != null) guideAnchor.AnchoredPosition = new Vector2(guideAnchor.AnchoredPosition.X, verticalGuideOffsetFactor * y);
    }
}
