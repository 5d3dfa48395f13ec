using Engine.Promises;
using tolvApp.ui;

namespace Client.Tests.ui;

/// <summary>A history item that records every call into a shared journal; its load may be held back.</summary>
internal sealed class FakeItem(string name, List<string>? journal = null) : IHistoryItem
{
    public readonly List<string> Journal = journal ?? new();
    public Promise? PendingLoad;
    public Exception? ShowError;
    public int Removals;
    /// <summary>Runs when the item leaves the history, as a watcher of another subsystem would.</summary>
    public Action? OnRemoved;

    public event Action? RemovedFromHistory;

    /// <summary>The next load waits until <see cref="PendingLoad"/> is resolved.</summary>
    public FakeItem HoldLoad()
    {
        PendingLoad = new Promise();
        return this;
    }

    public IPromise Load()
    {
        Journal.Add("load " + name);
        return PendingLoad ?? Promise.Resolved();
    }

    public IPromise Show(TransitionFlags flags)
    {
        Journal.Add("show " + name);
        if (ShowError != null) throw ShowError;
        return Promise.Resolved();
    }

    public IPromise Hide(TransitionFlags flags, ViewUtilityState next)
    {
        Journal.Add("hide " + name);
        return Promise.Resolved();
    }

    public void OnRemoveFromHistory()
    {
        Removals++;
        Journal.Add("removed " + name);
        OnRemoved?.Invoke();
        RemovedFromHistory?.Invoke();
    }

    public int Usages => ViewUtility.Items2Usages.TryGetValue(this, out var n) ? n : 0;

    public override string ToString() => name;
}
