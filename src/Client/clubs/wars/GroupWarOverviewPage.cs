/*
 * Shows how a club war went. Either SetData overload replaces the data source with a new one that
 * gets this page as its renderer; RenderEmpty, RenderActive and RenderInfo then draw no war, the
 * club's live war or a full war record. RenderInfo keeps the record in _groupWarInfo, which feeds
 * the clock tick and the details button. The page owns the data source and disposes it before a
 * replacement and in OnDisable.
 */
using Engine.Core;
using Engine.UI;
using tolvApp.clubs.wars;
using tolvApp.core;
using tolvApp.core.actions;
using tolvApp.models;
using tolvApp.models.types;
using tolvApp.ui;

namespace tolvApp.hud;

/// <summary>The result of a club war: both clubs, the time it ran, the three special players and the club experience won.</summary>
public sealed class GroupWarOverviewPage : FullscreenWindow, IGroupWarDataRenderer
{
    public TitleBar? titleBar;
    public Button? detailsButton;
    public GroupWarGroupInfo? myGroupInfo, opponentGroupInfo;
    public Label? timeText, durationText, xpText;
    public Sprite? victorySprite, defeatSprite;
    public Node? xpContainer;
    public GroupWarSpecialPlayer? mostPoints, mostKilled, mostOps;

    private GroupWarDataSource? _dataSource;
    private GetGroupWarInfo.GroupWarInfo? _groupWarInfo;

    public GetGroupWarInfo.GroupWarInfo? ShownInfo => _groupWarInfo;

    protected override void Awake()
    {
        titleBar?.SetTitle(GroupWarTexts.Get("groupWar.title"));
        titleBar?.SetBackAndHomeCallback(this);
        detailsButton?.OnClick.AddListener(OnDetailsButtonClicked);
    }

    protected override void OnEnable() => App.Tick += OnTick;

    protected override void OnDisable()
    {
        App.Tick -= OnTick;
        _dataSource?.Dispose();
        _dataSource = null;
    }

    /// <summary>The feedback queue's "groupWarEndEvent".</summary>
    public void SetData(GetGroupWarInfo.GroupWarInfo? info)
    {
        _dataSource?.Dispose();
        _dataSource = null;
        if (info == null)
        {
            // A missing record is logged and drawn as the empty page; no data source is made for
            // it.
            Debug.LogError("GroupWarOverviewPage given no war record");
            RenderEmpty();
            return;
        }
        _dataSource = new GroupWarDataSource(info, this, GroupWarPorts.Current.Requests);
    }

    /// <summary>An ended war's list row.</summary>
    public void SetData(GetGroupWars.GroupWarEntry entry)
    {
        _dataSource?.Dispose();
        _dataSource = new GroupWarDataSource(entry, this, GroupWarPorts.Current.Requests);
    }

    /// <summary>
    /// Moves the duration on while the shown record is of a running war; the times of an ended war
    /// stay as RenderInfo wrote them.
    /// </summary>
    private void OnTick(DateTime now)
    {
        if (_groupWarInfo is { } info && info.IsActive()) SetTimes(info.dtStart, info.dtEnd);
    }

    /// <summary>
    /// A null end counts up to the server's present time: a start at 10:00 and a clock at 12:30
    /// give a span of two and a half hours. Period gets the null itself.
    /// </summary>
    private void SetTimes(DateTime start, DateTime? end)
    {
        if (durationText != null) durationText.Text = "(" + GroupWarTexts.Span((end ?? App.ServerNow) - start) + ")";
        if (timeText != null) timeText.Text = GroupWarTexts.Period(start, end);
    }

    public void RenderEmpty()
    {
        myGroupInfo?.SetActive(false);
        opponentGroupInfo?.SetActive(false);
        timeText?.SetActive(false);
        durationText?.SetActive(false);
        foreach (var p in Specials) p?.SetActive(false);
        if (detailsButton != null) detailsButton.Interactable = false;
        HandleXpDisplay(0);
    }

    /// <summary>
    /// The live war has no result yet, so hof points go in as 0, the result sprite as null and the
    /// end stays open. Details need a full record, so their button is off.
    /// </summary>
    public void RenderActive(IGroupProfileable group, Group.GroupWar war)
    {
        myGroupInfo?.SetData(group, war.points, 0, null);
        opponentGroupInfo?.SetData(war.opponent, war.opponentPoints, 0, null);
        myGroupInfo?.SetActive(true);
        opponentGroupInfo?.SetActive(true);
        timeText?.SetActive(true);
        durationText?.SetActive(true);
        SetTimes(war.dtStart, null);
        foreach (var p in Specials) p?.SetActive(false);
        if (detailsButton != null) detailsButton.Interactable = false;
        HandleXpDisplay(0);
    }

    public void RenderInfo(GetGroupWarInfo.GroupWarInfo info)
    {
        _groupWarInfo = info;
        var (own, other) = ResultSprites(info, victorySprite, defeatSprite);
        myGroupInfo?.SetData(info.group, info.points, info.hofPoints, own);
        opponentGroupInfo?.SetData(info.opponentGroup, info.opponentPoints, info.opponentHofPoints, other);
        myGroupInfo?.SetActive(true);
        opponentGroupInfo?.SetActive(true);
        timeText?.SetActive(true);
        durationText?.SetActive(true);
        SetTimes(info.dtStart, info.dtEnd);
        if (detailsButton != null) detailsButton.Interactable = true;
        // When the war is not pointless, a special player who cannot be found is passed on as a
        // null profile with 0.
        if (info.IsPointless()) foreach (var p in Specials) p?.SetActive(false);
        else
        {
            var mvp = info.GetMVP();
            mostPoints?.SetData(mvp?.profile, mvp?.points ?? 0);
            var dangerous = info.GetMostDangerous();
            mostKilled?.SetData(dangerous?.profile, dangerous?.killed ?? 0);
            var active = info.GetMostActive();
            mostOps?.SetData(active?.profile, active?.ops ?? 0);
        }
        HandleXpDisplay(info.xp);
    }

    /// <summary>Own and opponent sprite: a running war shows none.</summary>
    public static (Sprite? Own, Sprite? Opponent) ResultSprites(GetGroupWarInfo.GroupWarInfo info, Sprite? victory, Sprite? defeat)
    {
        if (info.IsActive()) return (null, null);
        // Once the war is over the sides get opposite sprites; whatever IsVictory denies counts as
        // a defeat of the own club.
        return info.IsVictory() ? (victory, defeat) : (defeat, victory);
    }

    /// <summary>
    /// An amount of 0 or less hides the container; the text is still written, but unseen.
    /// </summary>
    private void HandleXpDisplay(int xp)
    {
        xpContainer?.SetActive(xp > 0);
        if (xpText != null) xpText.Text = GroupWarTexts.Get("group.level.xp.gained", "amount", Utilities.ShortNum(xp, false));
    }

    /// <summary>
    /// Makes a new array on every access; an entry is null where no widget was set, hence the null
    /// checks in the loops.
    /// </summary>
    private GroupWarSpecialPlayer?[] Specials => [mostPoints, mostKilled, mostOps];

    private void OnDetailsButtonClicked()
    {
        // The local copy ties the new page to the record shown at the click, even if the field
        // changes before the callback runs.
        var info = _groupWarInfo;
        if (info == null) return;
        ViewUtility.ApplyState(new FullscreenItem<GroupWarDetailsPage>(p => p.SetData(info)), TransitionFlags.None);
    }
}
