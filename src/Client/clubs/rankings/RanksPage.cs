/*
 * Builds the ladder of ranks and keeps it in step with the user. While the page is enabled it
 * listens to User.Changed; the first change with a user present creates one item per threshold,
 * and each one refreshes the progress bar, points and icons. The items are recoloured only when
 * the rank differs from the one last drawn, which _currentRank holds.
 */
using Engine.Core;
using Engine.UI;
using tolvApp.models;
using tolvApp.resources;
using tolvApp.ui;

namespace tolvApp.clubs.rankings;

/// <summary>The rank ladder: every rank with its emblem, the player's own marked, and the way to the next.</summary>
public sealed class RanksPage : FullscreenWindow
{
    public TitleBar? titleBar;
    public RankItem? entryTemplate;
    public Label? rankPoints;
    public Slider? progress;
    public Image? currentRankIcon;
    public Image? nextRankIcon;
    public Node? container;
    // No rank has -1, so the first colouring also runs for a player of rank 0.
    private int _currentRank = -1;
    /// <summary>
    /// Null until Init has run; OnUserChange uses that to build the items just once.
    /// </summary>
    private List<RankItem>? _ranks;

    public IReadOnlyList<RankItem> Ranks => _ranks ?? [];

    protected override void Awake()
    {
        if (titleBar == null) return;
        titleBar.SetTitle(Texts.Get("ranks.title"));
        titleBar.SetBackAndHomeCallback(this);
    }

    protected override void OnEnable() => User.Changed += OnUserChange;

    protected override void OnDisable() => User.Changed -= OnUserChange;

    private void OnUserChange()
    {
        if (Models.user is not { } user) return;
        if (_ranks == null) Init();
        UpdateCurrentRank(user);
    }

    public void Init()
    {
        _ranks = [];
        var thresholds = Models.con?.ranks ?? [];
        if (entryTemplate == null || container == null) return;
        // The template serves only as a pattern, so it is hidden and each copy is switched on by
        // itself.
        entryTemplate.Node.SetActive(false);
        for (var i = 0; i < thresholds.Length; i++)
        {
            var item = NodeCopy.Instantiate(entryTemplate.Node, container).GetComponent<RankItem>()!;
            item.Node.SetActive(true);
            // Ranks count from 1 while the list counts from 0: the item at index 0 is rank 1.
            item.Init(i + 1);
            _ranks.Add(item);
        }
    }

    public void UpdateCurrentRank(User user)
    {
        var p = RankLadder.Of(Models.con?.ranks ?? [], user.rank, user.rankPoints, user.rankProgress);
        // Sets the bar without raising its change event, since this is a display update and not
        // the player's input.
        progress?.SetValueWithoutNotify(p.Bar);
        if (rankPoints != null) rankPoints.Text = p.Points;
        if (currentRankIcon != null) currentRankIcon.Sprite = Models.con?.GetRankSprite(p.Current) as Sprite;
        // A negative Next means there is no further rank, so the icon gets the empty sprite, or
        // null while the resources are not prepared.
        if (nextRankIcon != null) nextRankIcon.Sprite = p.Next < 0 ? EmptySprite() : Models.con?.GetRankSprite(p.Next) as Sprite;
        UpdateRankItems(user);
    }

    public void UpdateRankItems(User user)
    {
        var r = user.rank;
        // Points change more often than the rank, so an unchanged rank skips the loop. Before Init
        // it returns without storing the rank, so that the first colouring still takes place.
        if (r == _currentRank || _ranks == null) return;
        for (var i = 0; i < _ranks.Count; i++)
        {
            // The same shift as in Init: for a user of rank 3, the item at index 2 is looked up as
            // rank 3.
            switch (RankLadder.LookOf(i + 1, r))
            {
                case RankLadder.Look.Current: _ranks[i].SetCurrent(); break;
                case RankLadder.Look.Normal: _ranks[i].SetNormal(); break;
                default: _ranks[i].SetLocked(); break;
            }
        }
        _currentRank = r;
    }

    private static Sprite? EmptySprite() => ResourceHolder.IsPrepared ? ResourceHolder.EmptySprite : null;
}
