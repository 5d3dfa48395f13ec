namespace tolvApp.social.chat;

/// <summary>The chat page's message list: newest at the bottom.</summary>
public sealed partial class ChatScroller
{
}
