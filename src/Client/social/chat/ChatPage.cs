using tolvApp.models.chat;
using tolvApp.models.types;
using tolvApp.ui;
using Thread = tolvApp.models.messaging.Thread;

namespace tolvApp.social.chat;

/// <summary>The chat page: one public channel or one private conversation, read and written live.</summary>
public sealed partial class ChatPage : FullscreenWindow
{
    public const float AutoScrollSpeed = 1700f;
    public const float JumpToLastScrollSpeed = 5000f;
    public const float TranslucentAlpha = 0.55f;
    public const float OpaqueAlpha = 1f;

    private IChatProvider? _provider;

    public IChatProvider? Provider => _provider;

    public void Init(Channel channel, bool translucentBackground) =>
        Init(new ChannelProvider(channel, Chat.Service), translucentBackground);

    public void Init(Thread thread) => Init(new ThreadProvider(thread, Chat.Service), false);

    public void Init(IUserProfile profile) => Init(new ThreadProvider(profile, Chat.Service), false);

    public void Init(IChatProvider provider, bool translucentBackground)
    {
        _provider?.Dispose();
        _provider = provider ?? throw new ArgumentNullException(nameof(provider));
    }
}
