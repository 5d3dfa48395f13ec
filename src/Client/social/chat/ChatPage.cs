using System.Collections;
using Engine;
using Engine.Core;
using Engine.Routines;
using Engine.Text;
using Engine.UI;
using tolvApp.audio;
using tolvApp.models;
using tolvApp.models.chat;
using tolvApp.models.types;
using tolvApp.ui;
using Vark.Shared.UI;
using Thread = tolvApp.models.messaging.Thread;

namespace tolvApp.social.chat;

/// <summary>
/// The chat page: one public channel or one private conversation, read and written live. Rows come from the
/// page's provider; the list keeps the newest message in view, or offers a button that jumps there.
/// </summary>
public sealed partial class ChatPage : FullscreenWindow
{
    public const float AutoScrollSpeed = 1700f;
    public const float JumpToLastScrollSpeed = 5000f;
    public const float TranslucentAlpha = 0.55f;
    public const float OpaqueAlpha = 1f;

    public TitleBar? titleBar;
    public Image? chatBackground;
    public Button? chatBackgroundButton;
    public InputField? inputField;
    public ChatScroller? chatScroller;
    public VarkScrollRect? scrollRect;
    public Button? scrollDownButton;
    public Node? bannedOverlay;

    private ChatScroller.IData[] _scrollerData = [];
    private ContentScrollState _scrollState = ContentScrollState.Uninitialized;
    private IChatProvider? _provider;
    private float _defaultOffsetMinY;
    private Routine? _keyboardRoutine;
    private bool _listShown;
    private bool _followingNewest;

    public IChatProvider? Provider => _provider;
    public IReadOnlyList<ChatScroller.IData> Rows => _scrollerData;
    public ContentScrollState ScrollState => _scrollState;
    /// <summary>The bottom offset of the list's viewport while the keyboard routine last ran.</summary>
    public float DefaultOffsetMinY => _defaultOffsetMinY;
    public bool IsKeyboardRoutineSet => _keyboardRoutine != null;

    public void Init(Channel channel, bool translucentBackground) =>
        Init(new ChannelProvider(channel, Chat.Service), translucentBackground);

    public void Init(Thread thread) => Init(new ThreadProvider(thread, Chat.Service), false);

    public void Init(IUserProfile profile) => Init(new ThreadProvider(profile, Chat.Service), false);

    public void Init(IChatProvider provider, bool translucentBackground)
    {
        if (_provider != null && !ReferenceEquals(_provider, provider)) _provider.Dispose();
        _provider = provider ?? throw new ArgumentNullException(nameof(provider));
        // A player's name can be the title: shown as text.
        titleBar?.SetTitle(provider.Title.NoParse());
        if (chatBackground != null)
        {
            var c = chatBackground.Color;
            chatBackground.Color = new Color(c.R, c.G, c.B, (byte)MathF.Round(255 * (translucentBackground ? TranslucentAlpha : OpaqueAlpha)));
        }
        if (chatBackgroundButton != null) chatBackgroundButton.Interactable = translucentBackground;
        ShowList(false);
        if (inputField != null) inputField.Interactable = provider.CanSendMessages;
    }

    protected override void Awake()
    {
        if (inputField != null)
        {
            inputField.CharacterLimit = Models.con?.game.messageMaxLength ?? 0;
            inputField.OnSubmit.AddListener(OnSubmit);
            inputField.OnValidateInput = OnValidateInput;
        }
        titleBar?.SetBackAndHomeCallback(this);
        if (scrollDownButton != null)
        {
            scrollDownButton.OnClick.AddListener(OnScrollDownClick);
            scrollDownButton.Node.SetActive(false);
        }
        chatBackgroundButton?.OnClick.AddListener(() =>
        {
            Sound.BUTTON.Play();
            ViewUtility.Back();
        });
    }

    protected override void OnEnable()
    {
        var p = _provider;
        if (p == null) return;
        p.MessagesLoaded += OnMessagesLoaded;
        p.ChatAccessLost += OnChatAccessLost;
        p.BanStatusChanged += OnBanStatusChanged;
        if (scrollRect != null) scrollRect.ScrollStateChanged += OnScrollStateChanged;
        inputField?.OnSelectField.AddListener(OnInputSelected);
    }

    protected override void OnDisable()
    {
        if (scrollRect != null) scrollRect.ScrollStateChanged -= OnScrollStateChanged;
        var p = _provider;
        if (p != null)
        {
            p.MessagesLoaded -= OnMessagesLoaded;
            p.ChatAccessLost -= OnChatAccessLost;
            p.BanStatusChanged -= OnBanStatusChanged;
            p.Dispose();
        }
        inputField?.OnSelectField.RemoveListener(OnInputSelected);
        _provider = null;
        _scrollerData = [];
        StopRoutine(_keyboardRoutine);
        _keyboardRoutine = null;
        _scrollState = ContentScrollState.Uninitialized;
        _followingNewest = false;
        ShowList(false);
    }

    private void ShowList(bool shown)
    {
        _listShown = shown;
        if (scrollRect != null) scrollRect.Node.SetActive(shown);
    }

    private void OnMessagesLoaded(ChatScroller.IData[] rows, bool hasNewMessage)
    {
        _scrollerData = rows;
        if (chatScroller == null || rows.Length == 0) return;
        var newest = rows.Length - 1;
        if (!_listShown)
        {
            ShowList(true);
            chatScroller.SetData(rows, newest, 1f);
            chatScroller.SettleImmediately();
            _followingNewest = true;
            return;
        }
        var state = _scrollState;
        chatScroller.RefreshData(rows, hasNewMessage);
        // A refresh moves the bounds before the list has scrolled, so while the page is on its way to the newest
        // row (or has just placed it) the states it passes through do not count: a burst of messages (the backlog
        // of a join) must not leave it behind.
        if (state is ContentScrollState.Start or ContentScrollState.EncapsulatedByViewport || _followingNewest)
        {
            ScrollToNewest(AutoScrollSpeed);
            return;
        }
        if (!hasNewMessage) return;
        if (rows[newest].IsByUser)
        {
            ScrollToNewest(JumpToLastScrollSpeed);
            return;
        }
        scrollDownButton?.Node.SetActive(true);
    }

    private void ScrollToNewest(float speed)
    {
        if (chatScroller == null || _scrollerData.Length == 0) return;
        _followingNewest = true;
        chatScroller.ScrollTo(_scrollerData.Length - 1, 1f, speed);
    }

    private void OnScrollStateChanged(ContentScrollState state)
    {
        // Arrived, or the player took over.
        if (state is ContentScrollState.Start || scrollRect is { IsDragging: true }) _followingNewest = false;
        if (state == _scrollState) return;
        switch (state)
        {
            case ContentScrollState.Start:
                scrollDownButton?.Node.SetActive(false);
                break;
            case ContentScrollState.EncapsulatedByViewport:
                scrollDownButton?.Node.SetActive(false);
                _provider?.EndOfData();
                break;
            case ContentScrollState.End:
                _provider?.EndOfData();
                break;
        }
        _scrollState = state;
    }

    private void OnScrollDownClick()
    {
        Sound.BUTTON.Play();
        ScrollToNewest(JumpToLastScrollSpeed);
    }

    /// <summary>The player confirmed the text (Enter).</summary>
    public void OnSubmit(string text)
    {
        // Enter leaves the field; the player goes on typing in it.
        if (IsActiveAndEnabled) StartRoutine(RefocusInput());
        var cleaned = CleanMessage(text);
        var game = Models.con?.game;
        if (!IsSendable(cleaned, game?.messageMinLength ?? 1, game?.messageMaxLength ?? int.MaxValue)) return;
        Sound.BUTTON.Play();
        _provider?.SendChatMessage(cleaned, inputField);
    }

    private IEnumerator RefocusInput()
    {
        yield return null;
        inputField?.ActivateInputField();
    }

    // A character the input's font cannot draw is dropped.
    private char OnValidateInput(string text, int index, char added)
    {
        var fonts = inputField?.TextComponent?.Fonts ?? FontSet.Default;
        return Runtime.CurrentOrNull?.Backend.Graphics.HasGlyph(fonts.Regular, added) != false ? added : '\0';
    }

    private void OnBanStatusChanged(bool isBanned)
    {
        bannedOverlay?.SetActive(isBanned);
        if (inputField != null) inputField.Interactable = _provider is { CanSendMessages: true } && !isBanned;
    }

    private void OnChatAccessLost() => ViewUtility.Back();

    private void OnInputSelected(string _)
    {
        if (_keyboardRoutine != null) return;
        _keyboardRoutine = StartRoutine(FollowKeyboard());
    }

    // The desktop has no on-screen keyboard: the list keeps its viewport and the routine ends at once; its
    // handle stays set while the page is shown, so no other one starts.
    private IEnumerator FollowKeyboard()
    {
        _defaultOffsetMinY = 0;
        yield break;
    }
}
