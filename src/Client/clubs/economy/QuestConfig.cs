using tolvApp.core;
using tolvApp.models;

namespace tolvApp.clubs.economy;

/// <summary>A club quest's configuration looked up without throwing; a quest the configuration lacks is logged once.</summary>
internal static class QuestConfig
{
    // Logged once per run.
    private sealed class RunState { public readonly HashSet<int> Reported = new(); }
    private static RunState S => RunStates.Of<RunState>();

    public static Constants.GroupQuest? Of(GroupQuest.Quest quest)
    {
        if (Models.con?.groupQuests is { } all && all.TryGetValue(quest.questID, out var con) && con != null) return con;
        var reported = S.Reported;
        lock (reported)
            if (reported.Add(quest.questID))
                Debug.LogWarning("club quest " + quest.questID + " has no configuration; shown without title and rewards");
        return null;
    }

    public static bool IsComplete(GroupQuest.Quest quest) => quest.progress >= quest.required;

    /// <summary>The rewards of the quest's level; none when the level is not configured.</summary>
    public static tolvApp.models.types.Reward[] Rewards(GroupQuest.Quest quest)
    {
        var levels = Of(quest)?.levels;
        if (levels == null || quest.level < 0 || quest.level >= levels.Length) return [];
        return levels[quest.level]?.rewards ?? [];
    }
}
