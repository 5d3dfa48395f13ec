using System.Reflection;
using BenchmarkDotNet.Running;
using Engine.Backends.Raylib;

namespace Bench;

public static class Program
{
    // dotnet run -c Release --project bench -- --filter '*'
    // Window benchmarks need a display: xvfb-run -a dotnet run -c Release --project bench -- --filter '*'
    // The town's frame against raw raylib, frames in turn: xvfb-run -a dotnet run -c Release --project bench -- --town-cpu
    // The battle stage likewise, N figures a side: ... -- --battle-cpu 6; a steady battle frame's allocations: ... -- --battle-alloc 60 [--window]
    // Club emblems from the shared textures against drawn live: ... -- --emblem-cpu; the reward overlay's hold: ... -- --overlay-alloc
    // Bytes per steady frame of the stage alone, the town and the home view: ... -- --home-alloc [frames]
    // A running replay against raw raylib: ... -- --replay-cpu; its allocations between shots and per shot: ... -- --replay-alloc [--window]
    //   (REPLAY_CPU_PROBE=displays|icons|texts|overlay|particles|flash|headless|icons-ab takes parts out: see BattleReplayFrameBench.CompareCpu)
    // A steady daily-run step's bytes and the types it allocates: ... -- --survival-run-alloc [enemies] [--window]
    // A steady combat frame's likewise: ... -- --survival-combat-alloc [enemies] [--window]
    // The physics world alone stepping a fight's crowd: ... -- --physics-step [enemies …]
    // What one enemy's spawn and kill allocate besides its own objects: ... -- --survival-spawn-bytes [count]
    // The rankings list's bytes per frame scrolled over rows it has not shown yet: ... -- --rankings-alloc [frames] [--paged]
    // The club war map's bytes per frame, which frames allocate and the types: ... -- --war-map-alloc [frames]
    // The quests page's and the activity hub's bytes per steady frame and what they allocate: ... -- --guidance-alloc [frames] [--types]
    // The club level list's materials and shaders while it scrolls: ... -- --level-materials
    public static void Main(string[] args)
    {
        // The start-up benchmark's baseline runs this program as its bare window.
        if (args is [TownFrameBench.CompareOption])
        {
            TownFrameBench.CompareCpu(1500);
            return;
        }
        if (args is [BattleStageFrameBench.CompareOption, var n])
        {
            BattleStageFrameBench.CompareCpu(int.Parse(n, System.Globalization.CultureInfo.InvariantCulture), 600);
            return;
        }
        if (args is [BattleStageAllocations.Option, var perSide, ..])
        {
            BattleStageAllocations.Print(int.Parse(perSide, System.Globalization.CultureInfo.InvariantCulture), args.Contains("--window"));
            return;
        }
        if (args is [BattleGuideFrameBench.CompareOption])
        {
            BattleGuideFrameBench.CompareCpu(600);
            return;
        }
        if (args is [BattleReplayFrameBench.CompareOption])
        {
            BattleReplayFrameBench.CompareCpu(1200);
            return;
        }
        if (args is [BattleReplayFrameBench.AllocOption, ..])
        {
            BattleReplayFrameBench.PrintAllocations(1200, args.Contains("--window"));
            return;
        }
        if (args is [SetupDragBench.CompareOption])
        {
            SetupDragBench.CompareCpu(1200);
            return;
        }
        if (args is [SetupDragBench.AllocOption])
        {
            SetupDragBench.PrintAllocations(1200);
            return;
        }
        if (args is [EmblemCacheBench.Option])
        {
            EmblemCacheBench.CompareCpu(600);
            return;
        }
        if (args is [LevelListMaterials.Option])
        {
            LevelListMaterials.Print();
            return;
        }
        if (args is [OverlayHoldBench.Option])
        {
            OverlayHoldBench.Print();
            return;
        }
        if (args is [ClientRunBench.Option, ..])
        {
            ClientRunBench.Run(args.Length > 1 ? double.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 12, args.Contains("--types"));
            return;
        }
        if (args is [PhysicsStepBench.Option, ..])
        {
            var crowds = args.Skip(1).Select(a => int.Parse(a, System.Globalization.CultureInfo.InvariantCulture)).ToList();
            PhysicsStepBench.Run(crowds.Count > 0 ? crowds : [100, 500, 1000]);
            return;
        }
        if (args is [SurvivalCombatAllocations.Option, ..])
        {
            var enemies = args.Length > 1 && int.TryParse(args[1], System.Globalization.CultureInfo.InvariantCulture, out var e) ? e : 500;
            SurvivalCombatAllocations.Print(enemies, args.Contains("--window"));
            return;
        }
        if (args is [SurvivalDailyRunAllocations.Option, ..])
        {
            var enemies = args.Length > 1 && int.TryParse(args[1], System.Globalization.CultureInfo.InvariantCulture, out var e) ? e : 500;
            SurvivalDailyRunAllocations.Print(enemies, args.Contains("--window"));
            return;
        }
        if (args is [SurvivalSpawnBytes.Option, ..])
        {
            SurvivalSpawnBytes.Print(args.Length > 1 && int.TryParse(args[1], System.Globalization.CultureInfo.InvariantCulture, out var spawns) ? spawns : 200);
            return;
        }
        if (args is [RankingListAllocations.Option, ..])
        {
            RankingListAllocations.Print(args.Length > 1 && int.TryParse(args[1], System.Globalization.CultureInfo.InvariantCulture, out var frames) ? frames : 1200,
                args.Contains(RankingListAllocations.PagedOption));
            return;
        }
        if (args is [HomeViewAllocations.Option, ..])
        {
            HomeViewAllocations.Print(args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 1200);
            return;
        }
        if (args is [GuidanceAllocations.Option, ..])
        {
            GuidanceAllocations.Print(args.Length > 1 && args[1] != "--types" ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 1200, args.Contains("--types"));
            return;
        }
        if (args is [AnswerDecodeBench.Option, ..])
        {
            AnswerDecodeBench.Run(args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 15);
            return;
        }
        if (args is [ServerFloodBench.Option, ..])
        {
            ServerFloodBench.Run(args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 1024);
            return;
        }
        if (args is [FrameCpuBench.HeadlessOption, ..])
        {
            FrameCpuBench.RunHeadless(args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 300);
            return;
        }
        if (args is [FrameCpuBench.Option, ..])
        {
            FrameCpuBench.Run(args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 600);
            return;
        }
        if (args is [StartupBench.CompareOption, ..])
        {
            StartupBench.Compare(args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 9);
            return;
        }
        if (args is [GroupWarMapAllocations.Option, ..])
        {
            GroupWarMapAllocations.Print(args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 60000);
            return;
        }
        if (args is [StartupBench.BareWindowOption])
        {
            StartupBench.DrawOneFrame();
            return;
        }
        var types = typeof(Program).Assembly.GetTypes()
            .Where(t => t.IsPublic && !t.IsAbstract && t.GetMethods().Any(m => m.GetCustomAttribute<BenchmarkDotNet.Attributes.BenchmarkAttribute>() != null))
            .ToList();
        if (!HasDisplay())
        {
            foreach (var t in types.Where(t => t.GetCustomAttribute<NeedsDisplayAttribute>() != null))
                Console.WriteLine($"skipping {t.Name}: no display (run under xvfb-run to include it)");
            types.RemoveAll(t => t.GetCustomAttribute<NeedsDisplayAttribute>() != null);
        }
        BenchmarkSwitcher.FromTypes(types.ToArray()).Run(args);
    }

    internal static bool HasDisplay()
    {
        try
        {
            RaylibBackend.EnsureDisplay();
            return true;
        }
        catch (NoDisplayException)
        {
            return false;
        }
    }
}
