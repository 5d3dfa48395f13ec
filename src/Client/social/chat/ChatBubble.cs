using Engine;
using Engine.UI;

namespace tolvApp.social.chat;

/// <summary>The message's background: one colour for the player's own messages, another for the rest.</summary>
public sealed class ChatBubble : Engine.Core.Component
{
    public Image? image;
    public Color own, others;

    public void Show(bool isOwn)
    {
        if (image != null) image.Color = isOwn ? own : others;
    }
}
