/*
 * Shows a rank's name with one row for each right it carries. SetRank reads the rank's flags from
 * the configuration, has ClubRules.RightRows turn them into a list, and reuses the rows in
 * _rights, hiding those left over.
 */
using Engine.Core;
using Engine.UI;
using tolvApp.models;

namespace tolvApp.clubs.membership;

/// <summary>One rank and its rights.</summary>
public sealed class RankEntry : Component
{
    public Label? rankText;
    public Node? roleContainer;
    public Func<Node, RankRightsEntry>? rightTemplate;
    private readonly List<RankRightsEntry> _rights = [];

    /// <summary>
    /// Rows of an earlier, longer list stay in _rights but inactive, so they are filtered out.
    /// </summary>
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
