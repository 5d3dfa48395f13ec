using Engine.Core;
using Engine.UI;
using tolvApp.core;
using tolvApp.core.actions;
using tolvApp.models;
using tolvApp.ui;
using Vark.Shared.UI;

namespace tolvApp.battle.reports;

/// <summary>The battle reports window: the player's battles, club-war battles, revenges and transports, one tab at a time.</summary>
public sealed class BattleReportsPageController : FullscreenWindow
{
    public enum SettingsSubPageType
    {
        Unspecified = 0,
        Battle = 1,
        War = 2,
        Revenge = 3,
        Transport = 4,
        WarReport = 5,
    }

    public readonly struct PageAndToggleByType(SettingsSubPageType type, AFullscreenSubpage page, Toggle toggle)
    {
        public SettingsSubPageType Type { get; } = type;
        public AFullscreenSubpage Page { get; } = page;
        public Toggle Toggle { get; } = toggle;
    }

    public TitleBar? titleBar;
    public PageAndToggleByType[] pageAndToggleByTypes = [];
    private SettingsSubPageType _startPage;

    protected override void Awake()
    {
        titleBar?.SetBackAndHomeCallback(this);
        if (_startPage == SettingsSubPageType.Unspecified)
        {
            _startPage = SettingsSubPageType.Battle;
            SetupToggles();
        }
        foreach (var entry in pageAndToggleByTypes)
        {
            var e = entry;
            entry.Toggle.OnValueChanged.AddListener(on =>
            {
                e.Page.Node.SetActive(on);
                if (on) titleBar?.SetTitle(e.Page.GetTitle());
            });
        }
    }

    public void ShowRevengePage()
    {
        _startPage = SettingsSubPageType.Revenge;
        SetupToggles();
    }

    /// <summary>Switches the tab of the type on, as its toggle would.</summary>
    public void ShowPage(SettingsSubPageType type)
    {
        foreach (var entry in pageAndToggleByTypes)
            if (entry.Type == type) entry.Toggle.IsOn = true;
    }

    public AFullscreenSubpage? Page(SettingsSubPageType type) => pageAndToggleByTypes.FirstOrDefault(e => e.Type == type).Page;

    private void SetupToggles()
    {
        foreach (var entry in pageAndToggleByTypes)
        {
            var on = entry.Type == _startPage;
            entry.Page.Node.SetActive(on);
            entry.Toggle.SetIsOnWithoutNotify(on);
            if (on) titleBar?.SetTitle(entry.Page.GetTitle());
        }
    }
}

/// <summary>A list of reports that takes its rows once it has measured its viewport, from the top.</summary>
public class ReportScroller<T>() : ListScroller<T>(startAtFirst: true)
{
    /// <summary>The log of odd rows, shared by every row of the list.</summary>
    public readonly OnceLog Once = new();
}

public sealed class ReportsScroller : ReportScroller<GetBattles.Entry>;
public sealed class GroupWarScroller : ReportScroller<GetGroupWarBattles.Entry>;
public sealed class RevengeScroller : ReportScroller<GetPossibleRevenges.Entry>;
public sealed class TransportScroller : ReportScroller<GetTransports.TransportEntry>;

/// <summary>How the page builder hands a tab its parts.</summary>
public interface IReportsTabParts
{
    void Bind(Component list, Node loading, Node noData);
}

/// <summary>
/// A tab that asks the server for its rows each time it is shown. Every answer carries the showing it was
/// asked for: one for a destroyed page or an older showing is dropped, and a tab that fills only while shown
/// also drops the answer of a showing it has left.
/// </summary>
public abstract class AReportsTab<TRow, TResult> : AFullscreenSubpage, IReportsTabParts where TResult : AResult, new()
{
    void IReportsTabParts.Bind(Component list, Node loading, Node noData)
    {
        scroller = (ReportScroller<TRow>)list;
        loadingHint = loading;
        noDataHint = noData;
    }

    public ReportScroller<TRow>? scroller;
    public Node? loadingHint, noDataHint;

    private int _showing;
    private bool _shown;

    /// <summary>False for a tab that fills its list even after it was hidden.</summary>
    protected virtual bool FillsOnlyWhileShown => false;

    private TRow[] _rows = [];

    /// <summary>The rows the list was last given.</summary>
    public IReadOnlyList<TRow> Rows => _rows;

    protected abstract AbstractAction<TResult> Request();
    protected abstract List<TRow>? RowsOf(TResult result);

    protected override void OnEnable()
    {
        var showing = ++_showing;
        _shown = true;
        loadingHint?.SetActive(true);
        noDataHint?.SetActive(false);
        scroller?.Node.SetActive(false);
        BeforeRequest();
        Request().Run(r => OnAnswer(showing, r));
    }

    protected override void OnDisable() => _shown = false;

    protected virtual void BeforeRequest() { }

    /// <summary>Which showing the latest request belongs to.</summary>
    public int Showing => _showing;

    internal void OnAnswer(int showing, TResult result)
    {
        if (!IsAlive || showing != _showing || (FillsOnlyWhileShown && !_shown)) return;
        loadingHint?.SetActive(false);
        var rows = _rows = RowsOf(result)?.Where(r => r != null).ToArray() ?? [];
        noDataHint?.SetActive(rows.Length == 0);
        if (rows.Length == 0 || scroller == null) return;
        scroller.Node.SetActive(true);
        scroller.Give(rows);
    }
}

public sealed class ReportsPage : AReportsTab<GetBattles.Entry, GetBattles.Result>
{
    protected override bool FillsOnlyWhileShown => true;
    public override string GetTitle() => Localization.Text("battleReports");
    protected override AbstractAction<GetBattles.Result> Request() => new GetBattles();
    protected override List<GetBattles.Entry>? RowsOf(GetBattles.Result result) => result.battles;

    protected override void BeforeRequest()
    {
        if ((Models.user?.numUnreadBattles ?? 0) > 0) new MarkBattlesRead().Run();
    }
}

public sealed class GroupWarPage : AReportsTab<GetGroupWarBattles.Entry, GetGroupWarBattles.Result>
{
    public override string GetTitle() => Localization.Text("battleReports.groupWar");
    protected override AbstractAction<GetGroupWarBattles.Result> Request() => new GetGroupWarBattles();
    protected override List<GetGroupWarBattles.Entry>? RowsOf(GetGroupWarBattles.Result result) => result.battles;
}

public sealed class RevengePage : AReportsTab<GetPossibleRevenges.Entry, GetPossibleRevenges.Result>
{
    public override string GetTitle() => Localization.Text("battleReports.revenge");
    protected override AbstractAction<GetPossibleRevenges.Result> Request() => new GetPossibleRevenges();
    protected override List<GetPossibleRevenges.Entry>? RowsOf(GetPossibleRevenges.Result result) => result.battles;
}

/// <summary>What happened to the transports of the trade wares.</summary>
public sealed class OutpostReportPage : AReportsTab<GetTransports.TransportEntry, GetTransports.Result>
{
    public override string GetTitle() => Localization.Text("outpost.list.title");
    protected override AbstractAction<GetTransports.Result> Request() => new GetTransports();
    protected override List<GetTransports.TransportEntry>? RowsOf(GetTransports.Result result) => result.transports;
}
