using Engine.Core;
using Engine.UI;
using tolvApp.audio;
using tolvApp.core.serverEvent;
using tolvApp.models;
using tolvApp.models.types;
using tolvApp.ui;

namespace tolvApp.hud;

/// <summary>The display's chat button: green while an unread private message is held; opens the chat overview.</summary>
public sealed class ChatButton : Component
{
    public Button? button;
    private IDisposable? _received, _consumed;

    protected override void Awake() => button?.OnClick.AddListener(() =>
    {
        Sound.BUTTON.Play();
        tolvApp.social.chat.ChatOverview.Show();
    });

    protected override void OnEnable()
    {
        _received = ServerEvents.Subscribe<UserMessageEvent>(_ => UpdateButton());
        _consumed = ServerEvents.Bus.SubscribeConsumed<UserMessageEvent>(UpdateButton);
        UpdateButton();
    }

    protected override void OnDisable()
    {
        _received?.Dispose();
        _consumed?.Dispose();
        _received = _consumed = null;
    }

    public void UpdateButton() => button?.SetEnabledColors(UserMessageEvent.HasEvent() ? Colors.MidGreen : Colors.Grey01, true);
}

/// <summary>A dot on the chat button while a friend request or confirmation waits.</summary>
public sealed class FriendBubble : Component
{
    public Node? chatBubbleGo;
    private IDisposable? _raised, _consumed;

    protected override void OnEnable()
    {
        chatBubbleGo?.SetActive(FriendStatusChangedEvent.HasEvent());
        _raised = ServerEvents.Subscribe<FriendStatusChangedEvent>(OnRaised);
        _consumed = ServerEvents.Bus.SubscribeConsumed<FriendStatusChangedEvent>(() => chatBubbleGo?.SetActive(false));
    }

    protected override void OnDisable()
    {
        _raised?.Dispose();
        _consumed?.Dispose();
        _raised = _consumed = null;
    }

    public void OnRaised(FriendStatusChangedEvent e)
    {
        if (e.newStatus is FriendStatus.pending or FriendStatus.confirmed or FriendStatus.active) chatBubbleGo?.SetActive(true);
    }
}

/// <summary>
/// The job-queue button: shown while the town has jobs. It hides its own object, so it keeps listening from
/// its first activation until it is destroyed.
/// </summary>
public sealed class ContractButton : Component
{
    public Button? button;
    private Action? _listener;

    protected override void Awake() => button?.OnClick.AddListener(() =>
    {
        Sound.BUTTON.Play();
        ViewUtility.ApplyState(new FullscreenItem<tolvApp.economy.NextListPage>(), TransitionFlags.None);
    });

    protected override void OnEnable()
    {
        if (_listener != null) return;
        _listener = UpdateButton;
        Models.AddListener(Models.Types.town | Models.Types.wares, _listener);
    }

    protected override void OnDestroy()
    {
        if (_listener != null) Models.RemoveListener(_listener);
        _listener = null;
    }

    public bool IsListening => _listener != null;

    public void UpdateButton() => Node.SetActive(Models.town?.next.Count > 0);
}

/// <summary>The player's logo on the display, linking to the profile.</summary>
public sealed class AvatarController : Component
{
    public Logo? logo;

    protected override void OnEnable() => User.Changed += Refresh;
    protected override void OnDisable() => User.Changed -= Refresh;

    public void Refresh()
    {
        if (Models.user is { } u) logo?.SetData(u, true);
    }
}

/// <summary>The rank emblem and the progress to the next rank; redrawn only when the rank points change.</summary>
public sealed class RankBar : Component
{
    public Slider? slider;
    public Image? image;
    private int _prevRankPoints = -1;

    protected override void OnEnable() => User.Changed += OnUserChanged;
    protected override void OnDisable() => User.Changed -= OnUserChanged;

    public void OnUserChanged()
    {
        if (Models.user is not { } u || u.rankPoints == _prevRankPoints) return;
        _prevRankPoints = u.rankPoints;
        if (image != null) image.Sprite = Models.con?.GetRankSprite(u.rank) as Sprite;
        slider?.SetValueWithoutNotify(u.rankProgress);
    }
}
