/*
 * Runs the login-reward calendar from opening to collecting. Init has to come before the first
 * activation, as it creates the item pool and the handlers that OnEnable subscribes.
 * ShowDailyReward activates the node and returns a promise; model changes then fill the calendar
 * and select today through SetData, taps on days reach the same method, and the clock tick redraws
 * the countdown. Deactivation by any route ends in OnDisable, which resolves a promise still
 * pending. Collecting claims the reward and then closes the page, after the reward overlay if that
 * is shown.
 */
using AssetUtility;
using Engine.Core;
using Engine.Promises;
using Engine.UI;
using tolvApp.audio;
using tolvApp.core;
using tolvApp.core.actions;
using tolvApp.locale;
using tolvApp.models;
using tolvApp.models.types;
using tolvApp.ui;

namespace tolvApp.hud;

/// <summary>
/// The login-reward calendar over the game scene: the days with what each gives, the detail of one day and the
/// collect button of today's. It opens by activation (the gate decides when) and is finished when it deactivates.
/// </summary>
public sealed class DailyRewardPage : Component, IDailyRewardPage
{
    public TitleBar? titleBar;
    public Func<Node, DailyRewardItem>? itemTemplate;
    public Node? itemContainer;
    public Image? icon;
    public Label? amountText, caption, description;
    public Button? collectButton, backButton;
    public Node? currentItemPs;
    public Label? countdownText;
    public Node? countdownGradient;
    /// <summary>
    /// The promise of the current opening; null once it is settled.
    /// </summary>
    private Promise? _showPromise;
    private DateTime _rewardUnavailableDt;
    /// <summary>
    /// Day index at the last automatic selection; -1 makes the next model change select today.
    /// </summary>
    private int _prevUserIndex = -1;
    private GOPool<DailyRewardItem>? _pool;
    private Action? _onModels;
    private Action<DateTime>? _onTick;
    private bool _noticedMissing;

    public int SelectedIndex { get; private set; } = -1;
    public IEnumerable<DailyRewardItem> Items => _pool?.Take(_pool.Count) ?? [];

    public void Init()
    {
        _onModels = OnModelsChanged;
        // The tick's own time is ignored, since the countdown reads the server clock.
        _onTick = _ => DrawCountdown();
        if (itemTemplate != null) _pool = new GOPool<DailyRewardItem>(itemTemplate, "DailyRewardItem");
        collectButton?.OnClick.AddListener(Collect);
        backButton?.OnClick.AddListener(() =>
        {
            Sound.BUTTON.Play();
            if (Models.user?.dailyReward is { } d) SetData(d.index);
        });
    }

    /// <summary>
    /// Opens only for a user with an available reward in iteration 2 or later. Otherwise the
    /// promise comes back already resolved, so the caller can wait on it in both cases.
    /// </summary>
    public IPromise ShowDailyReward()
    {
        if (Models.user is not { dailyReward.available: true, iteration: >= 2 }) return Promise.Resolved();
        _showPromise = new Promise();
        // Stored before activation and kept in a local: should the page deactivate again during
        // SetActive, Settle clears the field, and the local still holds the resolved promise to
        // return.
        var shown = _showPromise;
        Node.SetActive(true);
        return shown;
    }

    protected override void OnEnable()
    {
        App.Tick += _onTick;
        if (_onModels != null) Models.AddListener(Models.Types.user | Models.Types.con, _onModels);
    }

    protected override void OnDisable()
    {
        App.Tick -= _onTick;
        if (_onModels != null) Models.RemoveListener(_onModels);
        _prevUserIndex = -1;
        // However the page went away, the gate waits on this to lift its block of the queue.
        Settle();
    }

    /// <summary>
    /// Collecting calls this and the deactivation that follows calls it again, finding null. The
    /// field is cleared before resolving, so a continuation that opens the page anew does not lose
    /// its new promise.
    /// </summary>
    private void Settle()
    {
        var p = _showPromise;
        _showPromise = null;
        if (p is { CurState: PromiseState.Pending }) p.Resolve();
    }

    /// <summary>
    /// Closes the page when no reward is available any more, which also settles the promise;
    /// otherwise it refills the day list from the constants.
    /// </summary>
    private void OnModelsChanged()
    {
        var daily = Models.user?.dailyReward;
        if (daily is not { available: true })
        {
            Node.SetActive(false);
            return;
        }
        var culture = Locale.CurrentLanguage?.Culture ?? System.Globalization.CultureInfo.CurrentCulture;
        titleBar?.SetTitle(Localization.Text("dailyReward.title", "month", Clock.ServerNow.ToString("MMMM", culture)));
        var rewards = Models.con?.dailyRewards ?? [];
        if (rewards.Length == 0 && !_noticedMissing)
        {
            _noticedMissing = true;
            Debug.LogError("daily reward: the constants hold no calendar; only the collect button is shown");
        }
        if (_pool != null && itemContainer != null)
        {
            using var adder = _pool.Adder();
            // i stays the index in the full calendar, so it can be compared with daily.index:
            // offset 7 with 14 rewards gives items 7 to 13. A negative offset counts as 0, and one
            // past the end gives no items.
            for (var i = Math.Max(0, daily.offset); i < rewards.Length; i++)
            {
                var item = adder.AddTo(itemContainer);
                item.SetData(rewards[i], i, daily.index);
                item.Clicked = SetData;
            }
        }
        // Selects today on the first change after opening and when the index falls, for example
        // from 6 to 0. Other updates keep the day the player is looking at.
        if (_prevUserIndex == -1 || daily.index < _prevUserIndex)
        {
            _prevUserIndex = daily.index;
            SetData(daily.index);
        }
    }

    public void SetData(int rewardIndex)
    {
        SelectedIndex = rewardIndex;
        var current = rewardIndex == Models.user?.dailyReward?.index;
        var rewards = Models.con?.dailyRewards ?? [];
        // An index outside the calendar gives null: with 7 rewards, index 7 blanks the texts and
        // leaves the icon as it was. The buttons below depend only on the index being today's, so
        // collecting stays possible with an empty calendar.
        var reward = rewardIndex >= 0 && rewardIndex < rewards.Length ? rewards[rewardIndex] : null;
        if (reward != null)
        {
            if (icon != null) reward.ApplySprite(icon.SetRewardIcon);
            if (caption != null) caption.Text = reward.GetCaption();
            if (amountText != null) amountText.Text = reward.GetFormattedAmount();
            if (description != null) description.Text = reward.GetDescription();
        }
        else
        {
            Debug.LogWarning("daily reward: no calendar entry " + rewardIndex);
            if (caption != null) caption.Text = "";
            if (amountText != null) amountText.Text = "";
            if (description != null) description.Text = "";
        }
        if (collectButton != null)
        {
            collectButton.Node.SetActive(current);
            collectButton.Interactable = current;
        }
        currentItemPs?.SetActive(current);
        countdownGradient?.SetActive(current);
        if (backButton != null)
        {
            backButton.Node.SetActive(!current);
            backButton.Interactable = !current;
        }
        // At 22:30 server time this leaves 1 hour 30 minutes. The target is fixed here; ticks only
        // redraw the time left.
        _rewardUnavailableDt = Clock.ServerNow.Date.AddDays(1);
        DrawCountdown();
    }

    // To the server's next midnight, not to dtNext.
    private void DrawCountdown()
    {
        if (countdownText != null)
            countdownText.Text = Localization.Text("dailyReward.remaining", "time", Utilities.FormatTime(_rewardUnavailableDt - Clock.ServerNow));
    }

    private void Collect()
    {
        Sound.BUTTON.Play();
        new ClaimDailyReward(new ActionButton(collectButton)).Run(r =>
        {
            // Shared ending of both branches: with an overlay it waits until that is closed,
            // otherwise it runs at once.
            void Finish()
            {
                Settle();
                Node.SetActive(false);
                ViewUtility.Home();
            }
            if (r.reward != null && AnimatedOverlay.IsInstalled)
            {
                AnimatedOverlay.Show(r.reward);
                AnimatedOverlay.SetOnClose(Finish);
            }
            else Finish();
        });
    }
}

/// <summary>One day of the calendar.</summary>
public sealed class DailyRewardItem : Component
{
    /// <summary>
    /// Assigned, not added to, on every refill, so a reused item calls one handler. The button
    /// reads it at the click, which lets it be set after Awake.
    /// </summary>
    public Action<int>? Clicked;
    public Node? doneImage;
    public Image? icon;
    public Label? amount;
    public Button? button;
    public BorderAndGradient? border;
    /// <summary>
    /// Position in the full calendar, not in the visible list, which may start at an offset.
    /// </summary>
    private int _conIndex;

    public int ConIndex => _conIndex;
    public bool IsCurrent { get; private set; }

    protected override void Awake() => button?.OnClick.AddListener(() => Clicked?.Invoke(_conIndex));

    public void SetData(Reward reward, int conIndex, int currentIndex)
    {
        _conIndex = conIndex;
        IsCurrent = conIndex == currentIndex;
        // With today at index 3, days 0 to 2 are marked done, day 3 gets the yellow border and
        // later days stay white and unmarked.
        doneImage?.SetActive(conIndex < currentIndex);
        if (icon != null) reward.ApplySprite(icon.SetRewardIcon);
        if (amount != null) amount.Text = reward.GetFormattedAmount();
        border?.SetBorderColor(IsCurrent ? Colors.Yellow : Colors.White);
    }
}
