/*
 * Lists the ranks found in the configuration's groupRankRights, one RankEntry for each. OnEnable
 * reads them again whenever the page is enabled, reuses the rows in _rows and leaves it to SetRank
 * to look up the rights.
 */
using Engine.Core;
using Engine.UI;
using tolvApp.models;
using tolvApp.ui;

namespace tolvApp.clubs.membership;

/// <summary>Which rights each club rank carries, as the configuration lists them.</summary>
public sealed class GroupRightsInfoPage : FullscreenWindow
{
    public TitleBar? titleBar;
    public Node? rankContainer;
    public Func<Node, RankEntry>? rankTemplate;
    private readonly List<RankEntry> _rows = [];

    public IReadOnlyList<RankEntry> Rows => _rows;

    protected override void Awake()
    {
        titleBar?.SetBackAndHomeCallback(this);
        titleBar?.SetTitle(ClubTexts.Get("group.rights.title"));
    }

    protected override void OnEnable()
    {
        var ranks = Models.con?.game.groupRankRights ?? [];
        var n = 0;
        foreach (var rank in ranks.Keys)
        {
            if (n == _rows.Count)
            {
                // Without a template the list ends with the rows that already exist.
                if (rankTemplate == null) break;
                _rows.Add(rankTemplate(rankContainer ?? Node));
            }
            _rows[n].Node.SetActive(true);
            _rows[n++].SetRank(rank);
        }
        // With 6 rows kept and 4 ranks listed, rows 4 and 5 are hidden here.
        for (var i = n; i < _rows.Count; i++) _rows[i].Node.SetActive(false);
    }
}
