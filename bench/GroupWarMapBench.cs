using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Backends.Headless;
using Engine.Core;
using Engine.UI;
using tolvApp.clubs.wars;
using tolvApp.models;
using tolvApp.models.types;
using tolvApp.resources;

namespace Bench;

/// <summary>
/// The club war map as the shipped page builds it, redrawn every frame because the war's points changed (the
/// club model announced again, as a pushed model does): a steady frame must allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class GroupWarMapBench
{
    private tolvApp.app.composition.ClientContext? _run;
    private HeadlessBackend _backend = null!;
    private Runtime _runtime = null!;
    private Group _group = null!;
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _run = tolvApp.app.composition.ClientComposition.Compose();
        _backend = new HeadlessBackend(1280, 720);
        _runtime = new Runtime(_backend);
        ResourceHolder.InitResources(new PlaceholderArt(_backend.Graphics, _runtime.Assets).BuildResourceHolderData());
        var con = new Constants { version = 1 };
        con.game.groupWarMaxDuration = 7200;
        con.game.groupWarMaxPoints = 1000;
        Constants.MaybeUpdate(con);
        _group = new Group
        {
            version = 1, groupID = 77, name = "Bench Club", userRights = (Group.Rights)16383,
            groupWar = new Group.GroupWar
            {
                warID = 9, dtStart = DateTime.UtcNow, opponent = new GroupProfile { groupID = 88, name = "Night Crows" },
                sectors = Enumerable.Range(0, 10).Select(i => new Group.GroupWar.Sector
                {
                    sectorID = 200 + i, dtConquer = DateTime.UtcNow, points = 10 + i,
                    owner = i < 5 ? new NpcProfile("lobos") : new UserProfile { userID = 2000 + i, name = "Crow " + i, group = new GroupProfile { groupID = 88 } },
                }).ToArray(),
            },
        };
        Group.MaybeUpdate(_group);
        Map.MaybeUpdate(new Map { version = 1 });
        Models.FireUpdated();
        var canvas = new Node("Canvas").AddComponent<Canvas>();
        canvas.RectTransform.SizeDelta = new Vector2(1280, 720);
        var page = GroupWarPagesBuilder.BuildMapPage(canvas.Node);
        page.Node.SetActive(true);
        for (var i = 0; i < 120; i++) Frame(); // every score the frames cycle through drawn once: steady state
    }

    private void Frame()
    {
        var war = _group.groupWar!;
        war.points = 100 + _frame % 8;
        war.opponentPoints = 90 + _frame % 5;
        _frame++;
        _group.updated = true;
        Models.FireUpdated();
        _runtime.Step(1f / 60);
    }

    [Benchmark]
    public void PointsChangedFrame() => Frame();

    [GlobalCleanup]
    public void Cleanup()
    {
        _runtime.Dispose();
        _backend.Dispose();
        _run?.Dispose();
    }
}
