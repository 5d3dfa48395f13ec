/*
 * Runs the quests page, from the player's data down to each row. A user change calls Refresh,
 * which sorts the quests and hands them to the scroller; that builds one row per quest and fills
 * it, and the row passes parts on to its objective lines and reward box. A routine then lays the
 * page out at the end of the frame. The clock's tick drives two things: rows rewrite their
 * countdown titles, and the page asks for new daily quests once one has run out. The subscriptions
 * last only while page and rows are enabled.
 */
using AssetUtility;
using System.Collections;
using System.Globalization;
using Engine.Core;
using Engine.Routines;
using Engine.UI;
using tolvApp.core;
using tolvApp.core.actions;
using tolvApp.models;
using tolvApp.models.types;
using tolvApp.ui;

namespace tolvApp.hud;

/// <summary>The player's quests: countdowns of the daily ones, objectives, progress and the claim of each reward.</summary>
public sealed class Quests : FullscreenWindow
{
    public QuestScroller? questScroller;
    public LayoutGroup? lg;
    public Node? noQuestsHint;
    public TitleBar? titleBar;
    /// <summary>
    /// True from the request for new daily quests until Refresh lists quests again; it keeps
    /// further ticks from sending another request.
    /// </summary>
    private bool _refreshRequested;
    private Action? _refresh;
    private Action<DateTime>? _onTick;

    protected override void Awake()
    {
        _refresh = Refresh;
        _onTick = OnTick;
        titleBar?.SetTitle(Localization.Text("quests.title"));
        titleBar?.SetBackAndHomeCallback(this);
    }

    protected override void OnEnable()
    {
        Models.AddListener(Models.Types.user, _refresh!);
        App.Tick += _onTick;
    }

    protected override void OnDisable()
    {
        Models.RemoveListener(_refresh!);
        App.Tick -= _onTick;
        // Leaving the page marks quests as read, and sends nothing when there is no user or no
        // unread quest.
        if (Models.user is { numUnreadQuests: > 0 }) new MarkQuestsRead().Run();
    }

    /// <summary>Complete first, then daily, then the configured order, then the id.</summary>
    public static List<User.UserQuest> Sorted(IEnumerable<User.UserQuest> quests) =>
        quests.OrderByDescending(q => q.completed)
            .ThenByDescending(q => Con(q)?.isDaily == true)
            .ThenBy(q => Con(q)?.sort ?? int.MaxValue)
            .ThenBy(q => q.questID)
            .ToList();

    /// <summary>
    /// Null without constants or for an unknown id. Sorted treats such a quest as not daily and
    /// puts it behind the configured ones of its group.
    /// </summary>
    internal static Constants.Quest? Con(User.UserQuest q) => Models.con?.quests.GetValueOrDefault(q.questID);

    public void Refresh()
    {
        var quests = Models.user?.quests ?? [];
        if (quests.Length == 0)
        {
            noQuestsHint?.SetActive(true);
            questScroller?.Node.SetActive(false);
            return;
        }
        noQuestsHint?.SetActive(false);
        questScroller?.SetData(Sorted(quests));
        _refreshRequested = false;
        // The layout is rebuilt only at the frame's end, and that routine also shows the scroller
        // again after an empty list had hidden it.
        StartRoutine(RebuildAtEndOfFrame());
    }

    private IEnumerator RebuildAtEndOfFrame()
    {
        yield return new WaitForEndOfFrame();
        if (lg != null)
        {
            lg.Enabled = false;
            lg.Enabled = true;
        }
        if (Node.GetComponent<RectTransform>() is { } rt) LayoutRebuilder.ForceRebuildLayoutImmediate(rt);
        questScroller?.Node.SetActive(true);
    }

    public void OnTick(DateTime serverNow)
    {
        if (_refreshRequested || Models.user is not { } user) return;
        foreach (var q in user.quests)
        {
            // Quests without an end are passed over, and one ending exactly now still counts as
            // running. The first expired one is enough, since the request names no quest.
            if (q.dtEnd is not { } end || end >= serverNow) continue;
            _refreshRequested = true;
            new RefreshDailyQuests().Run();
            return;
        }
    }
}

/// <summary>A plain list: every refresh destroys the entries and makes new ones.</summary>
public sealed class QuestScroller : Component
{
    public Node? container;
    public Func<Node, QuestEntry>? template;

    /// <summary>
    /// Only active rows count, because replaced ones are hidden but may still be children until the
    /// frame ends.
    /// </summary>
    public IEnumerable<QuestEntry> Entries => container?.Children.Where(n => n.ActiveSelf).Select(n => n.GetComponent<QuestEntry>()!).Where(e => e != null) ?? [];

    public void SetData(IReadOnlyList<User.UserQuest> quests)
    {
        if (container == null || template == null) return;
        foreach (var child in container.Children.ToList())
        {
            // Destruction waits for the frame's end; hidden now, it leaves the layout at once.
            child.SetActive(false);
            Node.Destroy(child);
        }
        foreach (var quest in quests)
        {
            // QuestsBuilder.Row returns an inactive row, so it must be activated here to show.
            var entry = template(container);
            entry.Node.SetActive(true);
            entry.SetData(quest);
        }
    }
}

public sealed class QuestEntry : Component
{
    /// <summary>
    /// This quest gets the bar even when it has several objectives or needs only 1.
    /// </summary>
    public const int ProgressBarQuestID = 53;

    public Image? bg;
    public Image? icon;
    public Node? newMarker;
    public Label? title;
    public QuestObjective[] objectives = [];
    public Slider? progress;
    public Label? progressText;
    public QuestReward? reward;
    private User.UserQuest? _quest;
    private Constants.Quest? _questCon;
    private Action<DateTime>? _onTick;

    public User.UserQuest? Quest => _quest;

    protected override void Awake() => _onTick = OnTick;

    protected override void OnEnable() => App.Tick += _onTick;

    protected override void OnDisable() => App.Tick -= _onTick;

    public void SetData(User.UserQuest quest)
    {
        _quest = quest;
        _questCon = Quests.Con(quest);
        if (_questCon == null) Debug.LogWarning("quest " + quest.questID + " has no configuration: shown without title and reward");
        if (icon != null && _questCon?.GetIcon() is Sprite s) icon.Sprite = s;
        newMarker?.SetActive(quest.isNew);
        if (_questCon?.isDaily == true)
        {
            if (bg != null) bg.Color = Colors.MidGrey;
            // Writes the countdown title now; otherwise it would come only with the next tick.
            OnTick(Clock.ServerNow);
        }
        else
        {
            if (bg != null) bg.Color = Colors.Grey02;
            if (title != null) title.Text = _questCon?.GetTitle() ?? "";
        }
        // With 2 slots, a quest of 3 objectives shows its first two, and a quest of 1 hides the
        // second slot.
        var n = Math.Min(objectives.Length, quest.objectives.Length);
        for (var i = 0; i < objectives.Length; i++)
        {
            if (i < n) objectives[i].SetData(quest.objectives[i]);
            else objectives[i].Node.SetActive(false);
        }
        // One objective requiring 10 gets a bar, one requiring 1 does not. The length checks below
        // guard objectives[0] for the special quest, which passes this test even without
        // objectives.
        var showBar = (quest.objectives.Length == 1 && quest.objectives[0].required > 1) || quest.questID == ProgressBarQuestID;
        progress?.Node.SetActive(showBar && quest.objectives.Length > 0);
        if (showBar && quest.objectives.Length > 0 && progress != null)
        {
            var o = quest.objectives[0];
            progress.MaxValue = o.required;
            progress.Value = o.progress;
            // In US English, 1250 of 5000 reads 1,250/5,000; progress keeps up to two decimals,
            // while the requirement is shown whole.
            if (progressText != null)
                progressText.Text = o.progress.ToString("#,0.##", CultureInfo.CurrentCulture) + "/" + o.required.ToString("N0", CultureInfo.CurrentCulture);
        }
        reward?.SetData(quest, _questCon);
        if (Node.GetComponent<RectTransform>() is { } rt) LayoutRebuilder.ForceRebuildLayoutImmediate(rt);
    }

    public void OnTick(DateTime serverNow)
    {
        // Without an end, the title set by SetData stays.
        if (_quest?.dtEnd is not { } end || title == null) return;
        title.Text = ("[" + Utilities.FormatTime(end - serverNow) + "]").Color(Colors.Yellow).Bold() + " " + (_questCon?.GetTitle() ?? "");
    }
}

public sealed class QuestObjective : Component
{
    public Image? bullet;
    public Label? description;

    public void SetData(User.UserQuest.QuestObjective objective)
    {
        Node.SetActive(true);
        var colour = objective.completed ? Colors.Yellow : Colors.LightGrey;
        if (description != null)
        {
            description.Text = objective.description;
            description.Color = colour;
        }
        if (bullet != null) bullet.Color = colour;
    }
}

public sealed class QuestReward : Component
{
    public Image? icon;
    public Label? amount;
    public Button? claimButton;
    public Button? iconButton;
    /// <summary>
    /// Read by the button handlers, so a tap acts on the quest last passed to SetData.
    /// </summary>
    private int _questID;

    protected override void Awake()
    {
        claimButton?.OnClick.AddListener(Claim);
        iconButton?.OnClick.AddListener(ShowDescription);
    }

    public void SetData(User.UserQuest quest, Constants.Quest? con)
    {
        _questID = quest.questID;
        var first = con?.rewards.FirstOrDefault();
        // Claiming needs a completed quest with a configured reward, whereas the icon's
        // description can be opened only until completion.
        SetButton(quest.completed && first != null);
        if (iconButton != null) iconButton.Interactable = !quest.completed;
        if (first == null)
        {
            if (amount != null) amount.Text = "";
            return;
        }
        if (icon != null) first.ApplySprite(icon.SetRewardIcon);
        if (amount != null) amount.Text = first is { clazz: Reward.ClazzOther, type: "elite" } ? "" : first.GetFormattedAmount();
    }

    public void SetButton(bool enabled)
    {
        if (claimButton != null) claimButton.Interactable = enabled;
    }

    private void ShowDescription()
    {
        var first = Models.con?.quests.GetValueOrDefault(_questID)?.rewards.FirstOrDefault();
        if (first == null) return;
        Dialog.Show(Localization.Text("questReward.caption"), Localization.Text("questReward.youGet") + " " + first.GetDescription(), Localization.Text("close"), null);
    }

    /// <summary>
    /// The box shows just the first configured reward, but the overlay gets all that the action
    /// returns.
    /// </summary>
    private void Claim() => new ClaimQuestReward(new ActionButton(claimButton), _questID).Run(r => HudPorts.Current.ShowRewardOverlay(r.rewards.ToArray()));
}
