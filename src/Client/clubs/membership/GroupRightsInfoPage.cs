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
                if (rankTemplate == null) break;
                _rows.Add(rankTemplate(rankContainer ?? Node));
            }
            _rows[n].Node.SetActive(true);
            _rows[n++].SetRank(rank);
        }
        for (var i = n; i < _rows.Count; i++) _rows[i].Node.SetActive(false);
    }
}

/// <summary>One rank and its rights.</summary>
public sealed class RankEntry : Component
{
    public Label? rankText;
    public Node? roleContainer;
    public Func<Node, RankRightsEntry>? rightTemplate;
    private readonly List<RankRightsEntry> _rights = [];

    public IEnumerable<RankRightsEntry> ShownRights => _rights.Where(r => r.Node.ActiveSelf);

    public void SetRank(Group.Rank groupRank)
    {
        if (rankText != null) rankText.Text = ClubTexts.RankText(groupRank);
        var flags = Models.con?.game.groupRankRights.GetValueOrDefault(groupRank) ?? Group.Rights.None;
        var rights = ClubRules.RightRows(flags);
        for (var i = 0; i < rights.Count; i++)
        {
            if (i == _rights.Count)
            {
                if (rightTemplate == null) break;
                _rights.Add(rightTemplate(roleContainer ?? Node));
            }
            _rights[i].Node.SetActive(true);
            _rights[i].SetRights(rights[i]);
        }
        for (var i = rights.Count; i < _rights.Count; i++) _rights[i].Node.SetActive(false);
    }
}

/// <summary>One right of a rank.</summary>
public sealed class RankRightsEntry : Component
{
    public Label? rightsText;
    public Group.Rights Right { get; private set; }

    public void SetRights(Group.Rights right)
    {
        Right = right;
        if (rightsText != null) rightsText.Text = ClubTexts.Get("group.rights." + right.ToString().ToLowerInvariant());
    }
}
