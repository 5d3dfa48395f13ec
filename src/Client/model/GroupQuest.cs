/*
 * Carries the club's quest state as plain data, with each quest's fixed definition looked up by
 * questID in the current configuration.
 */
using Newtonsoft.Json;

namespace tolvApp.models;

/// <summary>The club's quests.</summary>
public sealed class GroupQuest : ChangeEventSource<GroupQuest>
{
    public int questEditMoney;
    public Quest[] quests = [];

    public override Models.Types type => Models.Types.groupQuest;

    public sealed class Quest
    {
        public int questID, level, progress, required;
        public DateTime dtEnd;
        public bool claimed;
        public bool priority;

        /// <summary>
        /// Needs the configuration held first, because the lookup dereferences it unchecked.
        /// </summary>
        [JsonIgnore] public Constants.GroupQuest Con => Models.con!.groupQuests[questID];
    }
}
