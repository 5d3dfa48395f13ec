/*
 * Draws the club quests window anew from the models whenever one of them changes. Model changes
 * and taps on the view buttons both end in Refresh, which leaves the page if the club is gone,
 * corrects viewType against the player's rights, and then draws buttons, texts, balances and the
 * pooled quest rows. The order matters, as everything drawn depends on the corrected viewType.
 * That field is kept from one refresh to the next, so a model change does not throw the player out
 * of an edit mode.
 */
using Engine.Core;
using Engine.UI;
using tolvApp.audio;
using tolvApp.core;
using tolvApp.models;
using tolvApp.models.types;
using tolvApp.ui;

namespace tolvApp.clubs.economy;

/// <summary>The club quests window: the bank balance, the quests, and the priority and reroll modes for members with those rights.</summary>
public sealed class GroupQuestsPage : FullscreenWindow
{
    public enum ViewType
    {
        /// <summary>
        /// The value of a field that was not set yet; the first Refresh with a club turns it into
        /// Default.
        /// </summary>
        Uninitialized = 0,
        Default = 1,
        EditPriority = 2,
        EditReroll = 3,
    }

    public enum ViewButtonState
    {
        Uninitialized = 0,
        Locked = 1,
        Unselected = 2,
        Selected = 3,
    }

    public sealed class ViewButtonEntry
    {
        public Image? iconImage;
        public Node? lockedImage;
        public Label? text;
        public Button? button;
        public ViewButtonState State { get; private set; }

        public void RefreshSelectedState(ViewButtonState state)
        {
            // The colour is chosen before anything is stored, so a state without one, such as
            // Uninitialized, throws and leaves the button as it was.
            var colour = state switch
            {
                ViewButtonState.Selected => Colors.Yellow,
                ViewButtonState.Unselected => Colors.White,
                ViewButtonState.Locked => Colors.LightGrey,
                _ => throw new ArgumentOutOfRangeException(nameof(state), state, "not a shown state"),
            };
            State = state;
            if (text != null) text.Color = colour;
            if (iconImage != null) iconImage.Color = colour;
            lockedImage?.SetActive(state == ViewButtonState.Locked);
        }
    }

    /// <summary>
    /// Flags joined into one mask, so a single registration brings Refresh for a change in any of
    /// the four models, and one RemoveListener ends it.
    /// </summary>
    public const Models.Types ListenMask = Models.Types.group | Models.Types.con | Models.Types.groupBank | Models.Types.groupQuest;

    public TitleBar? titleBar;
    public Node? questEntryContainer;
    public Func<Node, GroupQuestDetailedEntry>? rowTemplate;
    public Node? editModeContainer;
    public Node? priorityEditContainer;
    public Label? priorityEditText;
    public Node? rerollEditContainer;
    public Label? rerollEditText;
    public Label? yesterdaysBalanceText;
    public Label? currentBalanceText;
    public ViewButtonEntry defaultViewButton = new();
    public ViewButtonEntry editPriorityButton = new();
    public ViewButtonEntry editRerollButton = new();
    public ViewType viewType;
    public IClubEconomyRequests requests = ClubEconomyRequests.Instance;
    private GOPool<GroupQuestDetailedEntry>? _pool;

    /// <summary>
    /// Without a pool, before Awake or with no rowTemplate, this is an empty sequence and not null.
    /// </summary>
    public IEnumerable<GroupQuestDetailedEntry> Rows => _pool?.Take(_pool.Count) ?? [];

    protected override void Awake()
    {
        titleBar?.SetBackAndHomeCallback(this);
        titleBar?.SetTitle(EconomyTexts.Get("group.quest.title"));
        // With no rowTemplate there is no pool; Refresh then draws all but the quest rows.
        if (rowTemplate != null) _pool = new GOPool<GroupQuestDetailedEntry>(rowTemplate, "GroupQuestDetailedEntry");
        defaultViewButton.button?.OnClick.AddListener(() => OnViewButtonClick(ViewType.Default));
        editPriorityButton.button?.OnClick.AddListener(() => OnViewButtonClick(ViewType.EditPriority));
        editRerollButton.button?.OnClick.AddListener(() => OnViewButtonClick(ViewType.EditReroll));
    }

    protected override void OnEnable() => Models.AddListener(ListenMask, Refresh);

    protected override void OnDisable() => Models.RemoveListener(Refresh);

    public void OnViewButtonClick(ViewType type)
    {
        Sound.BUTTON.Play();
        // The right to the mode is not checked here: Refresh puts a mode the player may not use
        // back to Default before it draws.
        viewType = type;
        Refresh();
    }

    public void Refresh()
    {
        var group = Models.group;
        // Without a club there is nothing to draw, so the page drops its history states, goes back
        // and returns before it touches a widget.
        if (group == null || !group.Exists())
        {
            if (HistoryItem is { } item) ViewUtility.RemoveHistoryStates(item);
            ViewUtility.Back();
            return;
        }
        var canPrioritize = group.HasUserRight(Group.Rights.PrioritizeQuests);
        var canReroll = group.HasUserRight(Group.Rights.RerollQuests);
        // Tested on every refresh, since a right can be lost while its mode is open: a player in
        // EditReroll whose RerollQuests right is gone drops to Default.
        if (viewType == ViewType.Uninitialized || (viewType == ViewType.EditPriority && !canPrioritize) || (viewType == ViewType.EditReroll && !canReroll))
            viewType = ViewType.Default;

        defaultViewButton.RefreshSelectedState(viewType == ViewType.Default ? ViewButtonState.Selected : ViewButtonState.Unselected);
        // A missing right is tested first and shows the lock. The step above has already moved
        // viewType off such a mode, so the default button is the one lit.
        editPriorityButton.RefreshSelectedState(!canPrioritize ? ViewButtonState.Locked
            : viewType == ViewType.EditPriority ? ViewButtonState.Selected : ViewButtonState.Unselected);
        editRerollButton.RefreshSelectedState(!canReroll ? ViewButtonState.Locked
            : viewType == ViewType.EditReroll ? ViewButtonState.Selected : ViewButtonState.Unselected);
        if (editPriorityButton.button != null) editPriorityButton.button.Interactable = canPrioritize;
        if (editRerollButton.button != null) editRerollButton.button.Interactable = canReroll;

        // The player's own entry in the club supplies the rank named in the two edit texts;
        // without a user or an entry the rank is an empty text.
        var me = Models.user is { } u && group.members != null && group.members.TryGetValue(u.userID, out var m) ? m : null;
        var rank = me != null ? UserHelpers.GroupRankText(me) : "";
        editModeContainer?.SetActive(viewType is ViewType.EditPriority or ViewType.EditReroll);
        priorityEditContainer?.SetActive(viewType == ViewType.EditPriority);
        rerollEditContainer?.SetActive(viewType == ViewType.EditReroll);
        if (viewType == ViewType.EditPriority && priorityEditText != null) priorityEditText.Text = EconomyTexts.Get("group.quest.info.prioritize", "grouprank", rank);
        if (viewType == ViewType.EditReroll && rerollEditText != null) rerollEditText.Text = EconomyTexts.Get("group.quest.info.reroll", "grouprank", rank);

        var bank = Models.groupBank;
        // Until there is a bank model both balances show 0.
        BankBalance.Show(currentBalanceText, bank?.money ?? 0);
        BankBalance.Show(yesterdaysBalanceText, bank?.prevMoney ?? 0);

        if (_pool == null || questEntryContainer == null) return;
        var quests = Models.groupQuest;
        // The adder stays open for the whole loop and is disposed when Refresh returns, after the
        // last row. That also happens when there are no quests and the loop adds nothing.
        using var adder = _pool.Adder();
        foreach (var quest in quests?.quests ?? [])
        {
            if (quest == null) continue;
            var row = adder.AddTo(questEntryContainer);
            // A row starts with its own default requests object; it is given the page's, so that
            // its buttons send through the same one.
            row.requests = requests;
            // The loop body runs only with a quest model, so quests cannot be null here. A missing
            // bank counts as 0 money, which turns the edit buttons off for any cost above 0.
            row.SetData(quest, group.HasUserRight(Group.Rights.ClaimQuests), viewType == ViewType.EditPriority, viewType == ViewType.EditReroll,
                quests!.questEditMoney, bank?.money ?? 0);
        }
    }
}
