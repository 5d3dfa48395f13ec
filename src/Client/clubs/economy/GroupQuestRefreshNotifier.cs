using Engine.Core;
using tolvApp.core;
using tolvApp.models;

namespace tolvApp.clubs.economy;

/// <summary>
/// Asks the server for new club quests once one has ended (a done quest first waits for its claim); one
/// request at a time, and a failed one is tried again on a later tick. A club screen places it in its layout.
/// </summary>
public sealed class GroupQuestRefreshNotifier : Component
{
    public bool isRequestRunning;
    public IClubEconomyRequests requests = ClubEconomyRequests.Instance;

    protected override void OnEnable() => App.Tick += OnTick;

    protected override void OnDisable() => App.Tick -= OnTick;

    /// <summary>A quest that ended and is not waiting for its claim.</summary>
    public static bool IsDue(GroupQuest.Quest quest, DateTime now) =>
        quest.dtEnd <= now && (!QuestConfig.IsComplete(quest) || quest.claimed);

    public void OnTick(DateTime now)
    {
        if (isRequestRunning) return;
        var model = Models.groupQuest;
        if (model == null)
        {
            Debug.LogError("Models.groupQuest is null. ActiveAndEnabled: " + IsActiveAndEnabled);
            return;
        }
        if (model.quests == null)
        {
            Debug.LogError("Models.groupQuest.quest is null. ActiveAndEnabled: " + IsActiveAndEnabled);
            return;
        }
        foreach (var quest in model.quests)
        {
            if (quest == null || !IsDue(quest, now)) continue;
            isRequestRunning = true;
            requests.RefreshGroupQuests(() => isRequestRunning = false, _ => isRequestRunning = false);
            return;
        }
    }
}
