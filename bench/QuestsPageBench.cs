using BenchmarkDotNet.Attributes;
using Engine.Core;
using tolvApp.hud;
using tolvApp.models;
using tolvApp.models.types;

namespace Bench;

/// <summary>
/// The quests page with 50 quests, a third of them daily with a running countdown.
/// <see cref="CountdownPageBench.Tick"/> is one second tick of every countdown with its frame, <see cref="Refresh"/>
/// one rebuild of the list (what a User change costs). The memory diagnoser counts every thread: with
/// <c>--envVars DOTNET_TieredCompilation:0</c> the JIT's background compiles stay out of a frame's bytes.
/// </summary>
[NeedsDisplay]
public class QuestsPageBench : CountdownPageBench
{
    public const int QuestCount = 50;

    private Quests _page = null!;

    protected override void PrepareModels(DateTime now) => FillQuests(Models.con!, Models.user!, now);

    protected override void BuildPage(Node canvas)
    {
        _page = QuestsBuilder.Build(canvas);
        _page.Node.SetActive(true);
    }

    protected override string Describe() => $"quests page: {_page.questScroller?.Entries.Count()} entries";

    /// <summary>Quests 1 to 50: every third one daily and ending in a few hours, some complete, one or two objectives.</summary>
    internal static void FillQuests(Constants con, User user, DateTime now)
    {
        var quests = new User.UserQuest[QuestCount];
        for (var i = 0; i < QuestCount; i++)
        {
            var id = i + 1;
            var daily = i % 3 == 0;
            con.quests[id] = new Constants.Quest
            {
                questID = id, iconID = 1 + i % 5, isDaily = daily, sort = i % 7,
                rewards = [new Reward(Reward.TargetUser, Reward.ClazzResource, "money", 100 * id)],
            };
            var objectives = new List<User.UserQuest.QuestObjective> { new() { objectiveID = 20 + i % 20, progress = i % 4 == 0 ? 5 : i % 5, required = 5 } };
            if (i % 2 == 1) objectives.Add(new User.UserQuest.QuestObjective { objectiveID = 5, progress = 1, required = 1 });
            quests[i] = new User.UserQuest
            {
                questID = id, isNew = i % 4 == 1, objectives = [.. objectives],
                dtEnd = daily ? now.AddHours(2 + i % 10).AddMinutes(i) : null,
            };
        }
        user.quests = quests;
        user.numUnreadQuests = 0;
    }

    /// <summary>One rebuild of the whole list, and the frame that lays it out and draws it.</summary>
    [Benchmark]
    public void Refresh()
    {
        _page.Refresh();
        Runtime.Step(1f / 60f);
    }
}
