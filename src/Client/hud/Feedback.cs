using Engine.Core;
using Engine.UI;
using tolvApp.audio;
using tolvApp.core;
using tolvApp.models.types;
using tolvApp.ui;

namespace tolvApp.hud;

/// <summary>
/// Shows, one at a time, what interrupts the player unasked: tutorial hints first, then queued full-screen
/// pages, then popups. Blockers hold back pages and popups, never hints, so a screen's own hints show over it;
/// screen blockers (<see cref="AddScreenBlocker"/>) hold everything. Queuing alone shows nothing; only
/// <see cref="Show"/> (or the removal of the last blocker) starts an idle queue.
/// </summary>
public sealed partial class Feedback : Component
{
    /// <summary>The full-screen tappable area under which the one shown popup is created.</summary>
    public Button? showContainer;

    /// <summary>Popup templates: each builds a new popup under the node it is given.</summary>
    public Func<Node, MessageFeedback>? messageFeedback;
    public Func<Node, TutorialFeedback>? tutorialFeedback;

    // Every queue adds at its front and takes from its back.
    private readonly LinkedList<TaggedAction> _priorityQueue = new();
    private readonly LinkedList<(IHistoryItem item, bool isAdditive)> _fullscreenQueue = new();
    private readonly LinkedList<TaggedAction> _feedbackQueue = new();
    private readonly HashSet<object> _feedbackBlockers = new(ReferenceEqualityComparer.Instance);
    private readonly List<object> _blockerOrder = new();
    private readonly HashSet<object> _screenBlockers = new(ReferenceEqualityComparer.Instance);

    private sealed class RunState { public Feedback? Instance; }
    private static RunState S => RunStates.Of<RunState>();

    private bool _isShowing;
    // The hint or popup entry on screen and the queue it came from, so a screen blocker can put it back.
    private (TaggedAction entry, LinkedList<TaggedAction> queue)? _shownEntry;
    private string _showing = "";
    private int _stepsAdded;
    private bool _containerWired;

    /// <summary>The singleton, set by <see cref="InitAndBlock"/>; null before.</summary>
    public static Feedback? instance => S.Instance;

    public bool IsShowing => _isShowing;
    public string Showing => _showing;

    protected override void Awake() => WireContainer();

    private void WireContainer()
    {
        if (_containerWired || showContainer == null) return;
        _containerWired = true;
        var taps = showContainer.Node.GetComponent<ShadeTap>();
        showContainer.OnClick.AddListener(() =>
        {
            Sound.BUTTON.Play();
            var hint = _showing.StartsWith("tutorial(", StringComparison.Ordinal);
            var tap = taps?.Take();
            Next();
            if (hint && tap != null && !_isShowing) PassOn(tap);
        });
    }

    // A hint is a small note over the page, not a question: the tap on the shade beside it that closes it
    // also reaches what the player aimed at (the start button after a line-up, a building), so no tap is lost.
    private void PassOn(PointerEventData tap)
    {
        var under = EventSystem.Current?.RaycastAt(tap.Position, out _);
        var click = ExecuteEvents.GetEventHandler<IPointerClickHandler>(under);
        if (click == null || (showContainer != null && ReferenceEquals(click, showContainer.Node))) return;
        ExecuteEvents.Execute(click, tap, ExecuteEvents.PointerClick);
    }

    // ---- set-up and blockers ----------------------------------------------------------------------------

    /// <summary>Makes this the singleton, registers the blocker and subscribes the server-event popup handlers.</summary>
    public void InitAndBlock(object blocker)
    {
        ArgumentNullException.ThrowIfNull(blocker);
        var s = S;
        if (s.Instance != null && !ReferenceEquals(s.Instance, this) && s.Instance.IsAlive)
            throw new InvalidOperationException("stray instance of Feedback found");
        s.Instance = this;
        WireContainer();
        AddFeedbackBlocker(blocker);
        HudPorts.Current.SubscribeEventHandlers(this);
    }

    /// <summary>The start-up's call: the scene's Feedback becomes the queue, held by the start-up object.</summary>
    public static void InitAndBlock(Feedback instance, object blocker)
    {
        ArgumentNullException.ThrowIfNull(instance);
        instance.InitAndBlock(blocker);
    }

    public static void AddFeedbackBlocker(object blocker)
    {
        ArgumentNullException.ThrowIfNull(blocker);
        var f = Instance;
        if (!f._feedbackBlockers.Add(blocker)) throw new InvalidOperationException("Blocker " + blocker + " already added");
        f._blockerOrder.Add(blocker);
    }

    public static void RemoveFeedbackBlocker(object blocker)
    {
        ArgumentNullException.ThrowIfNull(blocker);
        var f = Instance;
        if (!f._feedbackBlockers.Remove(blocker)) throw new InvalidOperationException("Blocker " + blocker + " could not be removed");
        f._blockerOrder.RemoveAll(b => ReferenceEquals(b, blocker));
        if (f._feedbackBlockers.Count == 0) Show();
    }

    /// <summary>
    /// Holds everything, hints too, for a screen that owns the whole game (a Survival run), where a hint or page
    /// queued earlier for another screen would open over play. A hint or popup on screen at that moment waits
    /// again, first in line.
    /// </summary>
    public static void AddScreenBlocker(object blocker)
    {
        ArgumentNullException.ThrowIfNull(blocker);
        var f = Instance;
        if (!f._screenBlockers.Add(blocker)) throw new InvalidOperationException("Screen blocker " + blocker + " already added");
        f.TakeDownShownEntry();
    }

    public static void RemoveScreenBlocker(object blocker)
    {
        ArgumentNullException.ThrowIfNull(blocker);
        var f = Instance;
        if (!f._screenBlockers.Remove(blocker)) throw new InvalidOperationException("Screen blocker " + blocker + " could not be removed");
        if (f._screenBlockers.Count == 0) Show();
    }

    public bool IsHeldForScreen() => _screenBlockers.Count > 0;

    // A restart leaves one run and starts the next: what the queue showed in between goes back to wait.
    private void TakeDownShownEntry()
    {
        if (!_isShowing || _shownEntry is not var (entry, queue)) return;
        Debug.LogDebug("AddScreenBlocker() - " + _showing + " waits again");
        _shownEntry = null;
        _isShowing = false;
        _showing = "";
        if (showContainer != null) ClearContainer(showContainer.Node);
        if (IsAlive) Node.SetActive(false);
        queue.AddLast(entry);
    }

    public bool IsFeedbackPaused() => _feedbackBlockers.Count > 0;

    // ---- showing ----------------------------------------------------------------------------------------

    /// <summary>Starts an idle queue; while something shows it only logs.</summary>
    public static void Show()
    {
        var f = S.Instance;
        if (f == null) return;
        if (f._priorityQueue.Count == 0 && f._fullscreenQueue.Count == 0 && f._feedbackQueue.Count == 0) return;
        if (f._isShowing)
        {
            Debug.LogDebug("Show() - but currently showing " + f._showing);
            return;
        }
        f.TryDequeue();
    }

    /// <summary>The shown popup or page is done: go on with the next entry.</summary>
    public static void Next()
    {
        var f = S.Instance;
        if (f == null)
        {
            Debug.LogError("Next() - but no feedback showing, simply continuing");
            return;
        }
        if (f._isShowing) Debug.LogDebug("Next() - currently showing " + f._showing);
        else Debug.LogError("Next() - but no feedback showing, simply continuing");
        f.TryDequeue();
    }

    // A loop, not nested calls: an entry that throws or shows nothing is followed by the next one in order.
    private void TryDequeue()
    {
        while (true)
        {
            if (_isShowing) Debug.LogDebug("TryDequeue() - now hiding " + _showing);
            _isShowing = false;
            _showing = "";
            _shownEntry = null;
            if (IsAlive) Node.SetActive(false);

            if (_screenBlockers.Count > 0)
            {
                Debug.LogDebug("TryDequeue() - held for a screen");
                return;
            }
            if (_priorityQueue.Count > 0)
            {
                if (RunEntry(_priorityQueue)) return;
                continue;
            }
            if (_feedbackBlockers.Count > 0)
            {
                Debug.LogDebug("TryDequeue() - feedback paused");
                return;
            }
            if (_fullscreenQueue.Count > 0)
            {
                if (TryDequeueFullscreen()) return;
                continue;
            }
            if (_feedbackQueue.Count > 0)
            {
                if (RunEntry(_feedbackQueue)) return;
                continue;
            }
            return;
        }
    }

    /// <summary>Runs the oldest entry; true when it put something on screen.</summary>
    private bool RunEntry(LinkedList<TaggedAction> queue)
    {
        var entry = queue.Last!.Value;
        queue.RemoveLast();
        if (!_isShowing) Debug.LogDebug("TryDequeueFeedback() - now showing " + entry.name);
        try
        {
            entry.action();
        }
        catch (Exception e)
        {
            Debug.LogException(e);
            return false;
        }
        if (_isShowing) _shownEntry = (entry, queue);
        return _isShowing;
    }

    private bool TryDequeueFullscreen()
    {
        var (item, isAdditive) = _fullscreenQueue.Last!.Value;
        _fullscreenQueue.RemoveLast();
        return ShowPage(item, isAdditive);
    }

    /// <summary>Shows the page through the view history; its leaving goes on with the queue. False when it could not show.</summary>
    private bool ShowPage(IHistoryItem item, bool isAdditive)
    {
        var text = PairText(item, isAdditive);
        Debug.LogDebug("TryDequeueFullscreen() - now showing " + text);
        _isShowing = true;
        _showing = text;

        // One call of Next per queued showing, even when the item is reused and leaves the history again later.
        void OnRemoved()
        {
            item.RemovedFromHistory -= OnRemoved;
            if (ReferenceEquals(S.Instance, this)) Next();
        }

        item.RemovedFromHistory += OnRemoved;
        try
        {
            ViewUtilityState state;
            if (isAdditive)
            {
                state = ViewUtility.CurrentState.Copy();
                state.AddItem(item);
            }
            else
            {
                state = new ViewUtilityState(item);
            }
            ViewUtility.ApplyState(state, TransitionFlags.None);
        }
        catch (Exception e)
        {
            item.RemovedFromHistory -= OnRemoved;
            Debug.LogException(e);
            return false;
        }
        return true;
    }

    // ---- queuing ----------------------------------------------------------------------------------------

    /// <summary>Queues a tutorial hint unless the intro runs, the hint is done or it does not want to show now.</summary>
    public static void AddTutorialStep(ATutorialStep step)
    {
        ArgumentNullException.ThrowIfNull(step);
        var f = Instance;
        if (HudPorts.Current.IsIntroRunning()) return;
        if (step.IsCompleted()) return;
        if (!step.Init()) return;
        f._priorityQueue.AddFirst(new TaggedAction("tutorial(" + step.GetType().FullName + ")", () =>
        {
            var popup = f.AddOrReplace(f.tutorialFeedback, "tutorial(" + step.GetType().FullName + ")");
            popup.SetData(step).Node.SetActive(true);
        }));
        f._stepsAdded++;
    }

    /// <summary>Shows the hints queued since the last call, if any.</summary>
    public static void MaybeShowTutorial()
    {
        var f = S.Instance;
        if (f == null || f._stepsAdded == 0) return;
        f._stepsAdded = 0;
        Show();
    }

    /// <summary>Queues a message popup; does not show it.</summary>
    public static void AddFeedbackMessage(string title, string message, Sound? sound)
    {
        var f = Instance;
        var name = "message(" + message + ")";
        f._feedbackQueue.AddFirst(new TaggedAction(name, () =>
        {
            var popup = f.AddOrReplace(f.messageFeedback, name);
            popup.SetData(title, message, sound).Node.SetActive(true);
        }));
    }

    /// <summary>Queues a full-screen page to show through the view history; does not show it.</summary>
    public void AddFullscreenToQueue(IHistoryItem item, bool isAdditive)
    {
        ArgumentNullException.ThrowIfNull(item);
        _fullscreenQueue.AddFirst((item, isAdditive));
    }

    /// <summary>Queues the reward overlay for these rewards; it shows nothing in the container, so the queue goes on.</summary>
    public void AddAnimatedOverlay(Reward[] rewards)
    {
        ArgumentNullException.ThrowIfNull(rewards);
        _feedbackQueue.AddFirst(new TaggedAction("rewards (" + string.Join(",", rewards.Select(r => r.ToString())) + ")",
            () => HudPorts.Current.ShowRewardOverlay(rewards)));
    }

    /// <summary>Queues a popup about a server event, named after the event's class.</summary>
    public void EnqueueFeedback<T>(Func<Node, AbstractFeedback<T>>? template, T e) where T : notnull
    {
        var name = e.GetType().Name;
        _feedbackQueue.AddFirst(new TaggedAction(name, () =>
        {
            var popup = AddOrReplace(template, name);
            popup.InitFromEvent(e).Node.SetActive(true);
        }));
    }

    /// <summary>Queues an entry of the popup queue (a report, an overlay, the review request).</summary>
    public void EnqueueAction(TaggedAction entry)
    {
        ArgumentNullException.ThrowIfNull(entry);
        _feedbackQueue.AddFirst(entry);
    }

    /// <summary>Drops the newest queued entry tagged with this battle id.</summary>
    public static void DiscardBattleReport(int battleId)
    {
        var f = S.Instance;
        if (f == null) return;
        for (var n = f._feedbackQueue.First; n != null; n = n.Next)
        {
            if (n.Value.tag != battleId) continue;
            f._feedbackQueue.Remove(n);
            return;
        }
    }

    /// <summary>Puts one popup on screen in place of any other and returns it; the caller fills and activates it.</summary>
    public T AddOrReplace<T>(Func<Node, T>? template, string name) where T : AbstractFeedback
    {
        if (template == null) throw new InvalidOperationException("Feedback has no template for " + typeof(T).Name + " (" + name + ")");
        if (showContainer == null) throw new InvalidOperationException("Feedback has no showContainer");
        _isShowing = true;
        _showing = name;
        Node.SetActive(true);
        var container = showContainer.Node;
        ClearContainer(container);
        return template(container);
    }

    // Hidden now, gone at the end of the frame: the old popup may be the one whose button called Next.
    private static void ClearContainer(Node container)
    {
        for (var i = container.Children.Count - 1; i >= 0; i--)
        {
            var old = container.Children[i];
            old.SetActive(false);
            Node.Destroy(old);
        }
    }

    /// <summary>Writes the queue's state to the log.</summary>
    public static void Dump()
    {
        var f = S.Instance;
        if (f == null) return;
        Debug.Log("FeedbackController");
        Debug.Log("    showing = " + f._showing);
        Debug.Log("    paused = " + f.IsFeedbackPaused() + " (blockers: " + string.Join(", ", f._blockerOrder) + ")");
        if (f._screenBlockers.Count > 0) Debug.Log("    held for " + string.Join(", ", f._screenBlockers));
        Debug.Log("    fullscreens - " + string.Join(" ", f._fullscreenQueue.Select(p => PairText(p.item, p.isAdditive))));
        Debug.Log("    feedbacks   - " + string.Join(" ", f._feedbackQueue.Select(e => e.name)));
    }

    /// <summary>What waits, in the order it would show: the tips, the pages, then the popup entries by name.</summary>
    internal IEnumerable<string> Waiting =>
        _priorityQueue.Reverse().Select(e => e.name)
            .Concat(_fullscreenQueue.Reverse().Select(p => p.item.ToString() ?? ""))
            .Concat(_feedbackQueue.Reverse().Select(e => e.name));

    private static string PairText(IHistoryItem item, bool isAdditive) => "(" + item + ", " + isAdditive + ")";

    private static Feedback Instance =>
        S.Instance ?? throw new InvalidOperationException("Feedback is used before Feedback.InitAndBlock");

    protected override void OnDestroy()
    {
        var s = S;
        if (ReferenceEquals(s.Instance, this)) s.Instance = null;
    }
}
