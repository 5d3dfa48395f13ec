using Engine.Core;
using tolvApp.hud;
using tolvApp.models;

namespace Bench;

/// <summary>
/// The activity hub with every countdown running: the players' event active, the clubs' event warming up and a
/// club war under way. <see cref="CountdownPageBench.Tick"/> is one second tick of every countdown with its frame.
/// The memory diagnoser counts every thread: with <c>--envVars DOTNET_TieredCompilation:0</c> the JIT's
/// background compiles stay out of a frame's bytes.
/// </summary>
[NeedsDisplay]
public class ActivityHubBench : CountdownPageBench
{
    private ActivityHubPage _page = null!;

    protected override void PrepareModels(DateTime now) => RunEveryCountdown(Models.user!, now);

    protected override void BuildPage(Node canvas)
    {
        _page = ActivityHubBuilder.Build(canvas);
        _page.Node.SetActive(true);
    }

    protected override string Describe() =>
        $"hub: happening shown {_page.happeningButton?.Node.ActiveSelf}, club event shown {_page.groupHappeningButton?.Node.ActiveSelf}";

    /// <summary>A club with a running war, the solo event active and the club event in its warm-up.</summary>
    internal static void RunEveryCountdown(User user, DateTime now)
    {
        var group = new Group
        {
            version = 1, groupID = 7, name = "Bench Club", numMembers = 1,
            groupWar = new Group.GroupWar { warID = 3, dtStart = now.AddHours(-1) },
        };
        group.members[user.userID] = new Group.Member { userID = user.userID, name = user.name };
        Group.MaybeUpdate(group);
        All.MaybeUpdate(new All
        {
            version = 1,
            happening = new All.Happening { id = 1, type = "battle", status = All.Happening.Status.active, dtCooldown = now.AddHours(5).AddMinutes(3) },
            groupHappening = new All.Happening { id = 2, type = "town", status = All.Happening.Status.warmup, dtActive = now.AddHours(2).AddMinutes(5) },
            groupWarSchedule = new All.GroupWarSchedule { dt = now.AddDays(1) },
        });
    }
}
