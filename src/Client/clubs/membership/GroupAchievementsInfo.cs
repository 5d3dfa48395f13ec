/*
 * Fills the achievement block of a club page. Both Init overloads turn a club and the configured
 * achievements into a list of row data, through OwnRows or OtherRows, and pass it to Show, which
 * binds the list to row components it keeps and reuses. The two builders are static and work only
 * on their arguments, so the component's state changes in Show alone.
 */
using Engine.Core;
using tolvApp.models;
using tolvApp.models.types;
using tolvApp.resources;
using tolvApp.social;
using tolvApp.social.profile;

namespace tolvApp.clubs.membership;

/// <summary>The achievement block: every configured achievement for the own club (reached first), the reached ones of another.</summary>
public sealed class GroupAchievementsInfo : Component
{
    public Func<Node, AchievementEntry>? rowTemplate;
    public Node? acvContainer;
    private readonly List<AchievementEntry> _rows = [];
    private readonly List<AchievementScroller.AchievementData> _shown = [];

    public IReadOnlyList<AchievementScroller.AchievementData> Shown => _shown;
    /// <summary>
    /// Holds each row component created so far, including those hidden at the moment, so it can be
    /// longer than Shown.
    /// </summary>
    public IReadOnlyList<AchievementEntry> Rows => _rows;

    /// <summary>The own club: every configured club achievement with its progress, reached ones first.</summary>
    public void Init(Group club) => Show(OwnRows(club, Models.con?.groupAchievements, ResourceHolder.GroupAchievements));

    /// <summary>Another club: only the achievements it reached, in the server's order.</summary>
    public void Init(IGroupProfileable club)
    {
        // Overloads are picked by static type, so the own club passed as an interface lands here
        // and has to be recognised by reference.
        if (club is Group own && ReferenceEquals(own, Models.group))
        {
            // The variable has type Group, which selects the other overload; passing the interface
            // again would recurse without end.
            Init(own);
            return;
        }
        Show(OtherRows(club, Models.con?.groupAchievements, ResourceHolder.GroupAchievements));
    }

    public static List<AchievementScroller.AchievementData> OwnRows(Group club, IReadOnlyDictionary<int, Constants.Achievement>? config, AchievementSpriteBundle badges)
    {
        var reached = new Dictionary<int, Group.GroupAchievement>();
        // When an achievement id occurs twice, the later entry replaces the earlier one.
        foreach (var a in club.achievements ?? [])
            if (a != null) reached[a.acvId] = a;
        var rows = new List<AchievementScroller.AchievementData>();
        foreach (var (id, acv) in config ?? new Dictionary<int, Constants.Achievement>())
        {
            // A configured achievement the club has no entry for still gets a row, with stage 0
            // and progress 0.
            reached.TryGetValue(id, out var r);
            rows.Add(new(acv, r?.stage ?? 0, r?.progress ?? 0, true, badges));
        }
        // Stable: reached first, each part in configuration order.
        return rows.Where(r => r.displayStage > 0).Concat(rows.Where(r => r.displayStage <= 0)).ToList();
    }

    public static List<AchievementScroller.AchievementData> OtherRows(IGroupProfileable club, IReadOnlyDictionary<int, Constants.Achievement>? config, AchievementSpriteBundle badges)
    {
        var rows = new List<AchievementScroller.AchievementData>();
        foreach (var a in club.achievements ?? [])
        {
            if (a == null) continue;
            // The configuration supplies what a row displays, so an entry without one is logged
            // and left out while the others still appear.
            if (config == null || !config.TryGetValue(a.acvId, out var acv))
            {
                tolvApp.core.Debug.LogWarning("club achievement " + a.acvId + " is not configured: not shown");
                continue;
            }
            rows.Add(new(acv, a.stage, 0, false, badges));
        }
        return rows;
    }

    private void Show(List<AchievementScroller.AchievementData> rows)
    {
        _shown.Clear();
        _shown.AddRange(rows);
        var parent = acvContainer ?? Node;
        for (var i = 0; i < rows.Count; i++)
        {
            // The pool grows only when it runs out: with 3 rows kept and 5 to show, the passes for
            // i = 3 and i = 4 create one each. Without a template the loop stops at the rows that
            // exist.
            if (i == _rows.Count)
            {
                if (rowTemplate == null) break;
                _rows.Add(rowTemplate(parent));
            }
            _rows[i].Node.SetActive(true);
            _rows[i].SetData(rows[i]);
        }
        // Surplus rows are hidden, not destroyed: going from 5 entries to 2 deactivates rows 2 to
        // 4 and leaves them ready for a longer list.
        for (var i = rows.Count; i < _rows.Count; i++) _rows[i].Node.SetActive(false);
    }
}
