using Engine.UI;

namespace tolvApp.social.chat;

public sealed partial class ChatPage
{
    /// <summary>What the chat page shows and where it sends: one public channel or one private conversation.</summary>
    public interface IChatProvider : IDisposable
    {
        /// <summary>
        /// The conversation's rows, oldest first, never empty. The flag is true when rows were added at the newest
        /// end (or the current rows are replayed to a new subscriber), false when older rows were added.
        /// </summary>
        event Action<ChatScroller.IData[], bool> MessagesLoaded;

        /// <summary>Replays the current flag to a new subscriber.</summary>
        event Action<bool> BanStatusChanged;

        /// <summary>The player may no longer see the conversation; may fire at once on subscription.</summary>
        event Action ChatAccessLost;

        string Title { get; }
        bool CanSendMessages { get; }

        /// <summary>Sends the text; clears the input once the server accepted it.</summary>
        void SendChatMessage(string msg, InputField? input);

        /// <summary>The list reached its oldest end: load older messages when there are any.</summary>
        void EndOfData();
    }
}
