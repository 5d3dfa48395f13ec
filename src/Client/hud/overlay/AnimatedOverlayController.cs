using System.Collections;
using System.Numerics;
using Engine.Core;
using Engine.Routines;
using Engine.Sequencing;
using Engine.UI;

namespace tolvApp.hud;

/// <summary>
/// The reward overlay: over a darkened background, screen after screen of items that pop up and count, a hold,
/// then the next screen. It holds the feedback queue while it is active. Everything runs on real frame time.
/// </summary>
public sealed class AnimatedOverlayController : Component
{
    public const float ItemWidth = 222;
    public const float ItemYDelta = -50;

    public Label? caption;
    public Label? description;
    public PlayableDirector? sequence;
    public Button? button;
    public float bgFadeInDuration = 0.3f;
    public float bgFadeOutDuration = 0.3f;
    public float itemFadeInDuration = 0.3f;
    public float itemChargesCountDuration = 0.5f;
    public float pauseDuration = 2f;
    public float appearDelay = 0.3f;
    public float buttonEnableDelay = 0.4f;
    public Image? background;
    public float bgAlphaMax = 0.9f;
    /// <summary>Builds one item on screen under the node it is given.</summary>
    public Func<Node, AnimatedOverlayItem>? itemTemplate;
    /// <summary>Where the items are created; the controller's own node when unset.</summary>
    public Node? itemsParent;

    private Action? _onCloseAction;
    private bool _isWaitingForContentPlay;
    private AnimatedOverlayItem[]? _currentItems;
    private readonly List<Content> _screens = new();
    private Routine? _showRoutine;
    private bool _blocking;

    public IReadOnlyList<AnimatedOverlayItem>? CurrentItems => _currentItems;
    public bool IsHolding => _isWaitingForContentPlay;

    protected override void Awake() => button?.OnClick.AddListener(OnClick);

    protected override void OnEnable()
    {
        if (Feedback.instance == null) return;
        Feedback.AddFeedbackBlocker(this);
        _blocking = true;
    }

    protected override void OnDisable()
    {
        _showRoutine = null;
        if (!_blocking) return;
        _blocking = false;
        if (Feedback.instance != null) Feedback.RemoveFeedbackBlocker(this);
    }

    public void SetOnClose(Action? action) => _onCloseAction = action;

    /// <summary>Shows the screens in order; while a show runs they are added to its end, so one routine serves all.</summary>
    public void Show(Content[] contents)
    {
        ArgumentNullException.ThrowIfNull(contents);
        if (_showRoutine is { IsRunning: true } && Node.ActiveSelf)
        {
            _screens.AddRange(contents);
            return;
        }
        _screens.Clear();
        _screens.AddRange(contents);
        Node.SetActive(true);
        _showRoutine = StartRoutine(ShowRoutine());
    }

    private IEnumerator ShowRoutine()
    {
        if (background != null) StartRoutine(Tools.FadeAlphaUnscaled(background, 0, bgAlphaMax, bgFadeInDuration));
        for (var s = 0; s < _screens.Count; s++)
        {
            var screen = _screens[s];
            DestroyItems();
            var n = screen.animatedItems.Length;
            var items = new AnimatedOverlayItem[n];
            for (var i = 0; i < n; i++)
            {
                var item = itemTemplate!(itemsParent ?? Node);
                item.Node.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(ItemPosition(i, n), ItemYDelta);
                item.SetData(screen.animatedItems[i]);
                items[i] = item;
            }
            _currentItems = items;
            if (sequence != null)
            {
                sequence.Stop();
                sequence.Play();
            }
            var play = StartRoutine(PlayRoutine(screen));
            while (_isWaitingForContentPlay) yield return null;
            play.Stop();
        }
        yield return Disappear();
    }

    /// <summary>The x of item i of n: a row centred on the controller, <see cref="ItemWidth"/> apart.</summary>
    public static float ItemPosition(int i, int n) => i * ItemWidth - (n - 1) * ItemWidth / 2;

    private IEnumerator PlayRoutine(Content screen)
    {
        if (button != null) button.Interactable = false;
        _isWaitingForContentPlay = true;
        yield return Appear(screen);
        yield return Tools.WaitUnscaled(buttonEnableDelay);
        if (button != null) button.Interactable = true;
        yield return Tools.WaitUnscaled(pauseDuration - buttonEnableDelay);
        _isWaitingForContentPlay = false;
    }

    private IEnumerator Appear(Content screen)
    {
        if (caption != null)
        {
            caption.Text = screen.caption;
            caption.Node.SetActive(true);
        }
        if (description != null)
        {
            description.Text = screen.description;
            description.Node.SetActive(true);
        }
        var items = _currentItems ?? [];
        foreach (var item in items)
        {
            item.StartRoutine(item.Appear(itemFadeInDuration, itemChargesCountDuration));
            yield return Tools.WaitUnscaled(appearDelay);
        }
    }

    public void OnClick()
    {
        if (_currentItems == null) return;
        if (_isWaitingForContentPlay)
        {
            _isWaitingForContentPlay = false;
            return;
        }
        StopAllRoutines();
        _showRoutine = null;
        StartDisappear();
        Finish();
    }

    private void StartDisappear()
    {
        var close = _onCloseAction;
        _onCloseAction = null;
        close?.Invoke();
        caption?.Node.SetActive(false);
        description?.Node.SetActive(false);
    }

    private IEnumerator Disappear()
    {
        StartDisappear();
        if (background != null) yield return Tools.FadeAlphaUnscaled(background, bgAlphaMax, 0, bgFadeOutDuration);
        Finish();
    }

    private void Finish()
    {
        DestroyItems();
        _screens.Clear();
        Node.SetActive(false);
    }

    private void DestroyItems()
    {
        if (_currentItems == null) return;
        foreach (var item in _currentItems)
        {
            // Hidden at once: its routines end with it; the node goes at the end of the frame.
            item.Node.SetActive(false);
            Node.Destroy(item.Node);
        }
        _currentItems = null;
    }
}
