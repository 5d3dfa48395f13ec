using Engine.Promises;
using tolvApp.ui;

namespace tolvApp.models.chat;

/// <summary>
/// Keeps the server chat joined while any view state that holds it is in the history: shown, it joins; when
/// the last state holding it leaves the history, it leaves.
/// </summary>
public sealed class JoinChatsHistoryItem : IHistoryItem
{
    private readonly Func<ChatService> _chat;

    public JoinChatsHistoryItem(Func<ChatService> chat) => _chat = chat ?? throw new ArgumentNullException(nameof(chat));

    /// <summary>The one item every chat view state carries, over the current run's chat.</summary>
    public static JoinChatsHistoryItem Instance { get; } = new(() => Chat.Service);

    public event Action? RemovedFromHistory;

    public IPromise Load() => Promise.Resolved();

    public IPromise Show(TransitionFlags flags)
    {
        _chat().MaybeJoin();
        return Promise.Resolved();
    }

    public IPromise Hide(TransitionFlags flags, ViewUtilityState next) => Promise.Resolved();

    public void OnRemoveFromHistory()
    {
        _chat().MaybeLeave();
        RemovedFromHistory?.Invoke();
    }
}
