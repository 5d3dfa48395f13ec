using BenchmarkDotNet.Attributes;
using Engine.Core;
using Engine.UI;
using tolvApp.core;
using tolvApp.hud;
using tolvApp.models;
using tolvApp.models.types;

namespace Bench;

/// <summary>
/// The quests page with 50 quests on the fixture's models, a third of them daily with a running countdown.
/// A frame between the second ticks must allocate nothing; <see cref="Tick"/> is one second tick of every
/// countdown with its frame, <see cref="Refresh"/> one rebuild of the list (what a User change costs).
/// The memory diagnoser counts every thread: with <c>--envVars DOTNET_TieredCompilation:0</c> the JIT's
/// background compiles stay out of a frame's bytes.
/// </summary>
[NeedsDisplay]
[MemoryDiagnoser]
public class QuestsPageBench
{
    public const int QuestCount = 50;

    private tolvApp.app.composition.ClientContext? _run;
    private Runtime _runtime = null!;
    private Engine.Backends.Raylib.RaylibBackend _backend = null!;
    private Quests _page = null!;
    private DateTime _now;
    private double _tickAt;

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.WriteToStandardError = false;
        _run = tolvApp.app.composition.ClientComposition.Compose();
        GuidanceBenchSetup.StopNetworkPoll(_run);
        _backend = new Engine.Backends.Raylib.RaylibBackend(1280, 720, "quests page bench", resizable: false);
        _runtime = new Runtime(_backend) { TargetFrameRate = 0 };
        HomeViewSetup.LoadFixture();
        _now = new DateTime(2027, 1, 1, 12, 0, 0, DateTimeKind.Utc);
        Clock.Current.UtcNow = () => _now;
        Clock.Current.ServerTimeDelta = TimeSpan.Zero;
        FillQuests(Models.con!, Models.user!, _now);
        Models.FireUpdated();
        UISystem.Ensure();
        var canvas = ClubEconomyListBench.Canvas();
        _page = QuestsBuilder.Build(canvas.Node);
        _page.Node.SetActive(true);
        // Past the end-of-frame layout pass and the first draws of every text.
        for (var i = 0; i < 120; i++) _runtime.Step(1f / 60f);
        Tick();
        for (var i = 0; i < 10; i++) _runtime.Step(1f / 60f);
    }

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

    /// <summary>A frame between the second ticks.</summary>
    [Benchmark(Baseline = true)]
    public void Frame() => _runtime.Step(1f / 60f);

    /// <summary>One second tick of every countdown on the page, and the frame that draws it.</summary>
    [Benchmark]
    public void Tick()
    {
        _now = _now.AddSeconds(1);
        _tickAt += 2;
        Clock.Current.RunTick(_tickAt);
        _runtime.Step(1f / 60f);
    }

    /// <summary>One rebuild of the whole list, and the frame that lays it out and draws it.</summary>
    [Benchmark]
    public void Refresh()
    {
        _page.Refresh();
        _runtime.Step(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Console.WriteLine($"// quests page: {_page.questScroller?.Entries.Count()} entries");
        _runtime.Dispose();
        _backend.Dispose();
        _run?.Dispose();
    }
}
