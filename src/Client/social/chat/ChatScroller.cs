using Vark.Shared.UI;

namespace tolvApp.social.chat;

/// <summary>
/// The chat page's message list. Its scroll range starts at the newest end (the bottom): data index 0 is the
/// oldest row, the last index the newest.
/// </summary>
public sealed partial class ChatScroller : VariableSizeInfiniteScroller<ChatScroller.IData>
{
    public ChatScrollerEntry? template;

    protected override Entry EntryTemplate =>
        template ?? throw new InvalidOperationException("chat list without an entry template");
}
