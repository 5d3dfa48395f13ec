using Engine.Core;
using Engine.UI;
using tolvApp.core;
using tolvApp.core.actions;
using tolvApp.models;
using tolvApp.models.types;
using tolvApp.resources;
using tolvApp.ui;

namespace tolvApp.clubs.rankings;

/// <summary>
/// The happening of one kind: the warm-up with prizes and countdown, or the three leaders with the time
/// left, or the full paged ranking. Every change of the all model asks for the first page again; while
/// one such request runs, further changes wait for it and then ask once more, so a busy happening cannot
/// flood the server. Answers for another kind or for a hidden page are dropped.
/// </summary>
public sealed class HappeningPage : FullscreenWindow
{
    public TitleBar? titleBar;
    public HappeningRanking? rankingPage;
    public HappeningTopThree? topThreePage;
    public HappeningWarmUp? warmUpPage;
    public Image? background, foreground;
    public string happeningBackground = CompetitionArt.HappeningBackground;
    public string groupHappeningBackground = CompetitionArt.GroupHappeningBackground;
    public Node? noDataHint;
    public IRankingSource source = ServerRankingSource.Instance;
    private Ranking? _ranking;
    private All.Happening? _happening;
    private bool _isGroup;
    private int _generation;
    private int _running = -1;
    private bool _again;
    private bool _noticedMissing;

    public All.Happening? Happening => _happening;

    protected override void Awake()
    {
        if (titleBar == null) return;
        titleBar.SetTitle(Texts.Get("happening.title"));
        titleBar.SetBackAndHomeCallback(this);
    }

    protected override void OnEnable() => All.Changed += OnAllModelsChanged;

    protected override void OnDisable()
    {
        All.Changed -= OnAllModelsChanged;
        HideViews();
        _generation++;
        _running = -1;
        _again = false;
    }

    public void OpenRanking(bool isGroup)
    {
        var ranking = isGroup ? Ranking.GroupHappening : Ranking.Happening;
        // The happening held is the other kind's: its id means nothing to this kind's ranking.
        if (ranking != _ranking) _happening = null;
        _isGroup = isGroup;
        _ranking = ranking;
        _generation++;
        _running = -1;
        _again = false;
        // Shown already: read this kind's happening now, as an activation would.
        if (Node.ActiveInHierarchy && All.instance != null) OnAllModelsChanged();
        else FunnelRankingAndModel();
    }

    private void OnAllModelsChanged()
    {
        var all = All.instance;
        _happening = _isGroup ? all?.groupHappening : all?.happening;
        if (background != null) background.Sprite = CompetitionArt.Get(_isGroup ? groupHappeningBackground : happeningBackground);
        if (_happening == null)
        {
            if (!_noticedMissing) Debug.LogWarning("no " + (_isGroup ? "club" : "player") + " happening in the all model: nothing to show");
            _noticedMissing = true;
            HideViews();
            noDataHint?.SetActive(true);
            if (foreground != null) foreground.Node.SetActive(false);
            titleBar?.SetTitle(Texts.Get("happening.title"));
            return;
        }
        noDataHint?.SetActive(false);
        if (foreground != null)
        {
            foreground.Sprite = ResourceHolder.SpriteByName("HappeningForegroundNamed", _happening.type) as Sprite;
            foreground.Node.SetActive(foreground.Sprite != null);
        }
        titleBar?.SetTitle(Texts.Get((_isGroup ? "groupHappening." : "happening.") + _happening.type + ".title"));
        FunnelRankingAndModel();
    }

    private void FunnelRankingAndModel()
    {
        if (_happening == null || _ranking == null) return;
        if (_running == _generation)
        {
            _again = true;
            return;
        }
        var generation = _generation;
        var ranking = _ranking;
        var happening = _happening;
        _running = generation;
        source.Happening(ranking, happening.id, 0,
            result => Done(generation, ranking, happening, result),
            () => Done(generation, ranking, happening, null));
    }

    private void Done(int generation, Ranking ranking, All.Happening happening, GetRankingHappening.Result? result)
    {
        if (generation != _generation) return;
        _running = -1;
        if (_again)
        {
            // The model changed while this one ran: the latest state decides what is shown.
            _again = false;
            FunnelRankingAndModel();
            return;
        }
        if (result == null || !Node.ActiveInHierarchy) return;
        if (rankingPage is { Node.ActiveSelf: true }) rankingPage.SetData(ranking, happening.id, result);
        else if (happening.status == All.Happening.Status.warmup) ShowWarmUp(ranking, happening, result);
        else ShowTopThree(ranking, happening, result);
    }

    private void ShowTopThree(Ranking ranking, All.Happening happening, GetRankingHappening.Result result)
    {
        HideViews();
        if (topThreePage == null) return;
        topThreePage.Node.SetActive(true);
        topThreePage.SetData(RankRows.Usable(result.ranking, "happening " + ranking.typeString), ranking, happening);
        topThreePage.SetButtonCallback(() => ShowFullRanking(ranking, happening, result));
    }

    private void ShowWarmUp(Ranking ranking, All.Happening happening, GetRankingHappening.Result result)
    {
        HideViews();
        if (warmUpPage == null) return;
        warmUpPage.Node.SetActive(true);
        warmUpPage.SetData(happening, _isGroup, () => ShowFullRanking(ranking, happening, result));
    }

    private void ShowFullRanking(Ranking ranking, All.Happening happening, GetRankingHappening.Result result)
    {
        HideViews();
        if (rankingPage == null) return;
        rankingPage.Node.SetActive(true);
        rankingPage.SetData(ranking, happening.id, result);
    }

    private void HideViews()
    {
        rankingPage?.scroller?.Invalidate();
        rankingPage?.Node.SetActive(false);
        topThreePage?.Node.SetActive(false);
        warmUpPage?.Node.SetActive(false);
    }
}
