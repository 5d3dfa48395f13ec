using Engine.Core;
using tolvApp.models;
using tolvApp.models.types;

namespace tolvApp.clubs.membership;

/// <summary>The achievement block: every configured achievement for the own club (reached first), the reached ones of another.</summary>
public sealed class GroupAchievementsInfo : Component
{
    public Func<Node, IGroupAchievementRow>? rowTemplate;
    public Node? acvContainer;
    private readonly List<IGroupAchievementRow> _rows = [];
    private readonly List<GroupAchievementData> _shown = [];

    public IReadOnlyList<GroupAchievementData> Shown => _shown;

    /// <summary>The own club: every configured club achievement with its progress, reached ones first.</summary>
    public void Init(Group club) => Show(OwnRows(club, Models.con?.groupAchievements));

    /// <summary>Another club: only the achievements it reached, in the server's order.</summary>
    public void Init(IGroupProfileable club)
    {
        if (club is Group own && ReferenceEquals(own, Models.group))
        {
            Init(own);
            return;
        }
        Show(OtherRows(club, Models.con?.groupAchievements));
    }

    public static List<GroupAchievementData> OwnRows(Group club, IReadOnlyDictionary<int, Constants.Achievement>? config)
    {
        var reached = new Dictionary<int, Group.GroupAchievement>();
        foreach (var a in club.achievements ?? [])
            if (a != null) reached[a.acvId] = a;
        var rows = new List<GroupAchievementData>();
        foreach (var (id, acv) in config ?? new Dictionary<int, Constants.Achievement>())
        {
            reached.TryGetValue(id, out var r);
            var stage = r?.stage ?? 0;
            rows.Add(Row(id, acv, stage, r?.progress ?? 0, true));
        }
        // Stable: reached first, each part in configuration order.
        return rows.Where(r => r.Stage > 0).Concat(rows.Where(r => r.Stage <= 0)).ToList();
    }

    public static List<GroupAchievementData> OtherRows(IGroupProfileable club, IReadOnlyDictionary<int, Constants.Achievement>? config)
    {
        var rows = new List<GroupAchievementData>();
        foreach (var a in club.achievements ?? [])
        {
            if (a == null) continue;
            if (config == null || !config.TryGetValue(a.acvId, out var acv))
            {
                tolvApp.core.Debug.LogWarning("club achievement " + a.acvId + " is not configured: not shown");
                continue;
            }
            rows.Add(Row(a.acvId, acv, a.stage, 0, false));
        }
        return rows;
    }

    private static GroupAchievementData Row(int id, Constants.Achievement acv, int stage, int progress, bool own) =>
        new(id, acv.GetTitle(stage), stage, acv.maxStage, progress, acv.GetRequired(stage), own);

    private void Show(List<GroupAchievementData> rows)
    {
        _shown.Clear();
        _shown.AddRange(rows);
        var parent = acvContainer ?? Node;
        for (var i = 0; i < rows.Count; i++)
        {
            if (i == _rows.Count)
            {
                if (rowTemplate == null) break;
                _rows.Add(rowTemplate(parent));
            }
            _rows[i].Node.SetActive(true);
            _rows[i].SetData(rows[i]);
        }
        for (var i = rows.Count; i < _rows.Count; i++) _rows[i].Node.SetActive(false);
    }
}
