/*
 * Shows a club's war record and the list of its wars, on the club's own page and on a tab of the
 * battle reports. Both pages refresh on changes of the club model: they show the loading hint, ask
 * through their own GroupWarListLoader and pass the answer to GroupWarListView. The loader drops
 * answers that are outdated, either because the page was left or because a newer change is
 * waiting. List rows draw one war each, count up the duration of an active one on the app's tick,
 * and open the page that fits the war's state when clicked.
 */
using System.Globalization;
using Engine;
using Engine.Core;
using Engine.UI;
using tolvApp.battle.reports;
using tolvApp.core;
using tolvApp.core.actions;
using tolvApp.hud;
using tolvApp.models;
using tolvApp.models.types;
using tolvApp.ui;
using Vark.Shared.UI;

namespace tolvApp.clubs.wars;

/// <summary>The club's war record: totals, wins, losses, ranking points and a needle for the win ratio.</summary>
public sealed class GroupWarInfo : Component
{
    public Label? gwTotal, gwWon, gwLost, gwPoints;
    public GroupWarNeedle? needle;

    public void Init(IGroupProfileable group)
    {
        var total = group.groupWarsTotal;
        var won = group.groupWarsWon;
        // D0 writes no group separators, so 1234 stays "1234".
        if (gwTotal != null) gwTotal.Text = total.ToString("D0", CultureInfo.CurrentCulture);
        if (gwWon != null) gwWon.Text = GroupWarTexts.N0(won);
        // Losses are derived, so each war that is not won counts as lost: 10 wars with 7 won give
        // 3.
        if (gwLost != null) gwLost.Text = GroupWarTexts.N0(total - won);
        if (gwPoints != null) gwPoints.Text = GroupWarTexts.N0(group.rankPoints);
        if (needle != null) needle.Angle = GroupWarRules.NeedleAngle(total, won);
    }
}

/// <summary>
/// The lists' one request at a time: a change while a request runs asks once more when it ends, so the
/// newest answer is the one shown last.
/// </summary>
public sealed class GroupWarListLoader
{
    private bool _running, _again;
    /// <summary>
    /// Raised by Reset. A request remembers the value it started with, so its answer can be told
    /// apart from those asked for after the page was opened again.
    /// </summary>
    private int _generation;

    /// <summary>Forgets what runs: its answer is dropped (the page was left).</summary>
    public void Reset()
    {
        _generation++;
        _running = _again = false;
    }

    public void Load(Action<GetGroupWars.Result> shown)
    {
        if (_running)
        {
            // Only the wish to ask again is kept, not this call's callback. The repeat uses the
            // callback of the running request, so one loader should serve one view.
            _again = true;
            return;
        }
        _running = true;
        var generation = _generation;
        // A failure comes with no show action: it frees the loader or starts the waiting request,
        // but draws nothing.
        GroupWarPorts.Current.Requests.GetGroupWars(r => Done(generation, () => shown(r), shown), _ => Done(generation, null, shown));
    }

    private void Done(int generation, Action? show, Action<GetGroupWars.Result> shown)
    {
        // An answer from before a Reset must not touch the flags, since they may already belong to
        // a newer request.
        if (generation != _generation) return;
        // This has to be cleared before Load is called below, or that call would just set _again
        // and no request would go out. Three changes during one request thus drop its answer and
        // cause a single new one.
        _running = false;
        if (_again)
        {
            // A newer change is waiting: its answer is the one to show.
            _again = false;
            Load(shown);
            return;
        }
        show?.Invoke();
    }
}

/// <summary>The recycling list of a club's wars.</summary>
public sealed class GroupWarListScroller : ReportScroller<GetGroupWars.GroupWarEntry>;

/// <summary>Shared by the club's war page and the reports tab: the loading and no-data hints around the list.</summary>
internal static class GroupWarListView
{
    public static void Loading(Node? loadingHint, Node? list, Node? noDataHint)
    {
        loadingHint?.SetActive(true);
        list?.SetActive(false);
        noDataHint?.SetActive(false);
    }

    public static void Show(GetGroupWars.Result result, GroupWarListScroller? scroller, Node? loadingHint, Node? noDataHint)
    {
        loadingHint?.SetActive(false);
        // A missing list counts as empty and null entries are dropped, so the scroller gets real
        // wars only.
        var rows = (result.groupWars ?? []).Where(w => w != null).ToArray();
        if (rows.Length == 0)
        {
            // The list stays hidden here because Loading hid it; call Loading before each Show.
            noDataHint?.SetActive(true);
            return;
        }
        scroller?.Node.SetActive(true);
        scroller?.Give(rows);
    }
}

/// <summary>The own club's war page: its record above the list of its wars.</summary>
public sealed class GroupWarsPage : FullscreenWindow
{
    public GroupWarListScroller? listScroller;
    public Node? loadingHint, noDataHint;
    public GroupWarInfo? stats;
    public TitleBar? titleBar;
    private readonly GroupWarListLoader _loader = new();

    protected override void Awake()
    {
        titleBar?.SetTitle(GroupWarTexts.Get("groupWar.title"));
        titleBar?.SetBackAndHomeCallback(this);
    }

    protected override void OnEnable() => Group.Changed += Refresh;

    protected override void OnDisable()
    {
        Group.Changed -= Refresh;
        // Drops the pending answer, so it cannot fill the list of a page that was left.
        _loader.Reset();
    }

    public void Refresh()
    {
        // This page is about the own club, so it closes itself when the club is gone, for instance
        // after a change while it is open.
        if (Models.group is not { } g || !g.Exists())
        {
            ViewUtility.Back();
            return;
        }
        GroupWarListView.Loading(loadingHint, listScroller?.Node, noDataHint);
        stats?.Init(g);
        _loader.Load(r => GroupWarListView.Show(r, listScroller, loadingHint, noDataHint));
    }
}

/// <summary>The battle reports page's tab of the club's wars.</summary>
public sealed class GroupWarReportPage : AFullscreenSubpage
{
    public GroupWarListScroller? listScroller;
    public Node? loadingHint, noDataHint;
    private readonly GroupWarListLoader _loader = new();

    public override string GetTitle() => GroupWarTexts.Get("battleReports.groupWarOverview");

    protected override void OnEnable() => Group.Changed += Refresh;

    protected override void OnDisable()
    {
        Group.Changed -= Refresh;
        _loader.Reset();
    }

    public void Refresh()
    {
        GroupWarListView.Loading(loadingHint, listScroller?.Node, noDataHint);
        // Being one tab among the battle reports, this page stays open without a club and shows
        // the no-data hint instead.
        if (Models.group is { } g && g.Exists()) _loader.Load(r => GroupWarListView.Show(r, listScroller, loadingHint, noDataHint));
        else
        {
            loadingHint?.SetActive(false);
            noDataHint?.SetActive(true);
        }
    }
}

/// <summary>One war of the list: opponent, time, duration, score and the result colour.</summary>
public sealed class GroupWarListEntry : InfiniteScroller<GetGroupWars.GroupWarEntry>.Entry
{
    public static readonly Color activeColor = Colors.MidGreen, victoryColor = Colors.Blue, defeatColor = Colors.MidRed, trivialColor = Colors.MidYellow;

    public Logo? opponentLogo;
    public Label? opponentName, time, duration, score;
    public Button? result;
    public Image? resultImage;
    /// <summary>
    /// Null until SetData is first called; the tick and the click check for that.
    /// </summary>
    private GetGroupWars.GroupWarEntry? _groupWar;

    public GetGroupWars.GroupWarEntry? Shown => _groupWar;

    protected override void Awake() => result?.OnClick.AddListener(OnClick);

    protected override void OnEnable() => App.Tick += OnTick;

    protected override void OnDisable() => App.Tick -= OnTick;

    private void OnTick(DateTime now)
    {
        // Only an active war's duration grows. A finished one keeps the text SetData wrote.
        if (_groupWar is { } w && w.IsActive() && duration != null) duration.Text = GroupWarTexts.Span(now - GroupWarTexts.AsUtc(w.dtStart));
    }

    public override void SetData(GetGroupWars.GroupWarEntry groupWar)
    {
        _groupWar = groupWar;
        if (groupWar.opponent != null) opponentLogo?.SetData(groupWar.opponent, true);
        if (opponentName != null) opponentName.Text = GroupWarTexts.Player(groupWar.opponent?.name);
        if (groupWar.IsActive())
        {
            // Draws the duration at once, so a recycled row does not show the previous war's time
            // until the next tick.
            OnTick(App.ServerNow);
            if (time != null) time.Text = Utilities.GetNaturalTime(GroupWarTexts.AsUtc(groupWar.dtStart).ToLocalTime(), false) + " - ???";
        }
        else
        {
            // A war that is not active must carry an end time, as it is read here without a check.
            if (duration != null) duration.Text = GroupWarTexts.Span(GroupWarTexts.AsUtc(groupWar.dtEnd!.Value) - GroupWarTexts.AsUtc(groupWar.dtStart));
            if (time != null) time.Text = GroupWarTexts.Period(groupWar.dtStart, groupWar.dtEnd);
        }
        if (score != null) score.Text = GroupWarTexts.N0(groupWar.points) + " : " + GroupWarTexts.N0(groupWar.opponentPoints);
        SetResult();
    }

    public static Color ResultColor(GetGroupWars.GroupWarEntry w) =>
        w.IsActive() ? activeColor : w.IsTrivial() ? trivialColor : w.IsVictory() ? victoryColor : defeatColor;

    private void SetResult()
    {
        if (_groupWar == null) return;
        var c = ResultColor(_groupWar);
        if (resultImage != null) resultImage.Color = c;
        if (score != null) score.Color = c;
    }

    public void OnClick()
    {
        if (_groupWar is not { } w) return;
        // An active war opens the details page, which can follow it live; others open the overview
        // page.
        if (w.IsActive()) ViewUtility.ApplyState(new FullscreenItem<GroupWarDetailsPage>(p => p.SetData(w)), TransitionFlags.None);
        else ViewUtility.ApplyState(new FullscreenItem<GroupWarOverviewPage>(p => p.SetData(w)), TransitionFlags.None);
    }
}
