using System.Collections;
using System.Runtime.CompilerServices;
using System.Text;
using Engine.Core;
using Engine.Promises;
using Engine.Routines;
using tolvApp.core;

namespace tolvApp.ui;

/// <summary>
/// Applies view states and keeps the history of applied states (index 0 the newest, the last one the home
/// state). Counts how many history entries and shown states use each item and releases an item when its count
/// reaches 0. One transition runs at a time; one more waits behind it, and the last request wins.
/// </summary>
public static class ViewUtility
{
    private struct WaitingTransition
    {
        public ViewUtilityState? state;
        public Promise? promise;
        public TransitionFlags flags;
    }

    private sealed class IdentityComparer : IEqualityComparer<IHistoryItem>
    {
        public static readonly IdentityComparer Instance = new();
        public bool Equals(IHistoryItem? x, IHistoryItem? y) => ReferenceEquals(x, y);
        public int GetHashCode(IHistoryItem obj) => RuntimeHelpers.GetHashCode(obj);
    }

    private sealed class RunState
    {
        public readonly List<ViewUtilityState> HistoryStack = new();
        public readonly Dictionary<IHistoryItem, int> Items2Usages = new(IdentityComparer.Instance);
        public ViewUtilityState CurrentState = new();
        public bool IsTransitionRunning;
        public WaitingTransition WaitingTransition;
        public ITransitionFader? ScreenFader;
        public Component? RoutineHost;
        public Action<ViewUtilityState>? StateChanged;
    }

    private static RunState S => RunStates.Of<RunState>();

    public static List<ViewUtilityState> HistoryStack => S.HistoryStack;
    public static Dictionary<IHistoryItem, int> Items2Usages => S.Items2Usages;

    /// <summary>Raised with the current state after each finished transition.</summary>
    public static event Action<ViewUtilityState>? StateChanged
    {
        add => S.StateChanged += value;
        remove => S.StateChanged -= value;
    }

    /// <summary>The shown (or being shown) state.</summary>
    public static ViewUtilityState CurrentState => S.CurrentState;

    internal static bool IsTransitionRunning => S.IsTransitionRunning;

    /// <summary>Called once by the game scene's root view, before its first <see cref="ApplyState(ViewUtilityState, TransitionFlags)"/>.</summary>
    public static void Init(ITransitionFader fader, Component routineHost)
    {
        S.ScreenFader = fader;
        S.RoutineHost = routineHost;
    }

    // ---- public operations -----------------------------------------------------------------------------

    public static void ApplyState(ViewUtilityState state, TransitionFlags flags)
    {
        ArgumentNullException.ThrowIfNull(state);
        PushStateToHistory(state);
        // A superseded waiting request ends here and goes to the unhandled-promise handler.
        Transition(state, flags).Done();
    }

    public static void ApplyState(IHistoryItem item, TransitionFlags flags) => ApplyState(new ViewUtilityState(item), flags);

    public static void ApplyState(params IHistoryItem[] items) => ApplyState(new ViewUtilityState(items), TransitionFlags.None);

    /// <summary>Leaves the current state for the newest other history entry.</summary>
    public static void Back(TransitionFlags flags = TransitionFlags.None)
    {
        if (HistoryStack.Count == 0) return;
        if (ReferenceEquals(S.CurrentState, HistoryStack[0]))
        {
            // Only the home state left: there is nothing to go back to.
            if (HistoryStack.Count == 1) return;
            RemoveStateFromHistory(0);
        }
        if (HistoryStack.Count == 0) return;
        Transition(HistoryStack[0], flags).Done();
    }

    /// <summary>Removes every entry but the oldest and shows it.</summary>
    public static void Home(TransitionFlags flags = TransitionFlags.None)
    {
        if (HistoryStack.Count == 0) return;
        RemoveRangeFromHistory(0, HistoryStack.Count - 1);
        if (HistoryStack.Count == 0) return;
        var home = HistoryStack[^1];
        if (!ReferenceEquals(S.CurrentState, home)) Transition(home, flags).Done();
    }

    /// <summary>Removes every history entry whose state holds the item; the screen does not change.</summary>
    public static void RemoveHistoryStates(IHistoryItem item)
    {
        var i = 0;
        while (i < HistoryStack.Count)
        {
            if (HistoryStack[i].Contains(item)) RemoveStateFromHistory(i);
            else i++;
        }
        CheckForDuplicates();
    }

    /// <summary>Removes every history entry that is this state object; the screen does not change.</summary>
    public static void RemoveHistoryStates(ViewUtilityState state)
    {
        var i = 0;
        while (i < HistoryStack.Count)
        {
            if (ReferenceEquals(HistoryStack[i], state)) RemoveStateFromHistory(i);
            else i++;
        }
        CheckForDuplicates();
    }

    /// <summary>The history for logs, newest first: "index) items".</summary>
    public static string GetHistoryString()
    {
        var sb = new StringBuilder();
        for (var i = 0; i < HistoryStack.Count; i++)
        {
            if (i > 0) sb.Append('\n');
            sb.Append(i).Append(") ").Append(HistoryStack[i]);
        }
        return sb.ToString();
    }

    public static void DebugViewUtility(string message) =>
        Debug.Log("[DEBUG_VIEW_UTILITY] " + message + "\nHistory:\n" + GetHistoryString());

    // ---- history ---------------------------------------------------------------------------------------

    private static void PushStateToHistory(ViewUtilityState state)
    {
        HistoryStack.Insert(0, state);
        foreach (var item in state.Items) PinItem(item);
        for (var j = 1; j < HistoryStack.Count; j++)
        {
            if (!ReferenceEquals(HistoryStack[j], state)) continue;
            // Applying a state that is already in the history cuts the history back to it.
            RemoveRangeFromHistory(1, j);
            break;
        }
    }

    private static void RemoveStateFromHistory(int index)
    {
        var state = HistoryStack[index];
        HistoryStack.RemoveAt(index);
        foreach (var item in state.Items.ToArray()) ReleaseItem(item);
    }

    private static void RemoveRangeFromHistory(int start, int count)
    {
        for (var i = start + count - 1; i >= start; i--)
        {
            if (i < 0) break;
            if (i >= HistoryStack.Count) continue;
            var before = HistoryStack.Count;
            RemoveStateFromHistory(i);
            // A removal hook may have removed further entries: keep to the requested range.
            var k = before - HistoryStack.Count;
            if (k > 1)
            {
                i -= k - 1;
                start -= k - 1;
            }
        }
    }

    private static void CheckForDuplicates()
    {
        for (var i = 1; i < HistoryStack.Count; i++)
        {
            var a = HistoryStack[i - 1];
            var b = HistoryStack[i];
            if (a.HasSameItems(b))
                Debug.LogWarning("Duplicated items: " + a + " and " + b + " Current History: " + GetHistoryString());
        }
    }

    private static void PinItem(IHistoryItem item)
    {
        Items2Usages.TryGetValue(item, out var n);
        Items2Usages[item] = n + 1;
    }

    private static void ReleaseItem(IHistoryItem item)
    {
        if (!Items2Usages.TryGetValue(item, out var n))
        {
            Debug.LogError("released item " + item + " that holds no usage");
            return;
        }
        if (n > 1)
        {
            Items2Usages[item] = n - 1;
            return;
        }
        Items2Usages.Remove(item);
        item.OnRemoveFromHistory();
    }

    // ---- transition ------------------------------------------------------------------------------------

    private static IPromise Transition(ViewUtilityState to, TransitionFlags flags)
    {
        if (S.IsTransitionRunning)
        {
            var previous = S.WaitingTransition;
            previous.promise?.TryReject(new OperationCanceledException(
                "Cancelled state " + (previous.state?.ToString() ?? "") + " in favour of " + to));
            var waiting = new Promise();
            S.WaitingTransition = new WaitingTransition { state = to, promise = waiting, flags = flags };
            return waiting;
        }

        S.IsTransitionRunning = true;
        var from = S.CurrentState;
        var removed = new List<IHistoryItem>();
        foreach (var item in from.Items)
            if (!to.Contains(item)) removed.Add(item);
        var added = new List<IHistoryItem>();
        foreach (var item in to.Items)
            if (!from.Contains(item)) added.Add(item);

        S.CurrentState = to;
        foreach (var item in added) PinItem(item);

        // Settled either way: a failed load goes straight on to fail the transition.
        var loadsComplete = false;
        var loads = new List<IPromise>(added.Count);
        foreach (var item in added) loads.Add(Call(item.Load));
        var loadPromise = Promise.All(loads).Finally(() => loadsComplete = true);

        var fade = (flags & TransitionFlags.Fade) != 0;
        var fader = S.ScreenFader ?? InstantFader.Instance;
        var done = new Promise();

        Call(fade ? fader.FadeOut : Promise.Resolved)
            .Then(() =>
            {
                if (loadsComplete) return Promise.Resolved();
                return ResolveAtEndOfFrame().Then(PauseRendering);
            })
            .Then(() =>
            {
                var hides = new List<IPromise>(removed.Count);
                foreach (var item in removed)
                {
                    var it = item;
                    hides.Add(Call(() => it.Hide(flags, to)).Then(() => ReleaseItem(it)));
                }
                return Promise.All(hides);
            })
            .Then(() =>
            {
                if (loadsComplete) return loadPromise;
                UiPorts.Current.ShowLoadingScreen(to);
                return loadPromise.Finally(() => UiPorts.Current.HideLoadingScreen(to));
            })
            .Then(() =>
            {
                var shows = new List<IPromise>(added.Count + 1);
                foreach (var item in added)
                {
                    var it = item;
                    shows.Add(Call(() => it.Show(flags)));
                }
                if (fade) shows.Add(Call(fader.FadeIn));
                return Promise.All(shows);
            })
            .Then(Finish)
            .Catch(e =>
            {
                Debug.LogException(e);
                var forgotten = S.WaitingTransition;
                S.WaitingTransition = default;
                S.IsTransitionRunning = false;
                forgotten.promise?.TryReject(new OperationCanceledException(
                    "Cancelled state " + forgotten.state + " after the failed transition to " + to));
                Back(TransitionFlags.None);
            })
            .Finally(() => done.TryResolve())
            .Done();
        return done;
    }

    private static void Finish()
    {
        S.IsTransitionRunning = false;
        var waiting = S.WaitingTransition;
        S.WaitingTransition = default;
        var handlers = S.StateChanged;
        if (handlers != null)
        {
            foreach (var d in handlers.GetInvocationList())
            {
                // A broken listener must not fail the finished transition.
                try { ((Action<ViewUtilityState>)d)(S.CurrentState); }
                catch (Exception e) { Debug.LogException("view state listener failed", e); }
            }
        }
        if (waiting.state == null) return;
        var promise = waiting.promise!;
        Transition(waiting.state, waiting.flags).Then(() => promise.TryResolve(), e => promise.TryReject(e));
    }

    /// <summary>Empty hook called where the screen would stop being redrawn while loads run.</summary>
    private static void PauseRendering() { }

    private static IPromise ResolveAtEndOfFrame()
    {
        var p = new Promise();
        var host = S.RoutineHost != null && S.RoutineHost.IsActiveAndEnabled ? S.RoutineHost : null;
        Runtime.Current.Routines.Start(EndOfFrame(p), host);
        return p;
    }

    private static IEnumerator EndOfFrame(Promise p)
    {
        yield return WaitForEndOfFrame.Instance;
        p.TryResolve();
    }

    /// <summary>Runs an item operation; a throw becomes a rejected promise.</summary>
    private static IPromise Call(Func<IPromise> step)
    {
        try { return step() ?? Promise.Resolved(); }
        catch (Exception e) { return Promise.Rejected(e); }
    }
}
