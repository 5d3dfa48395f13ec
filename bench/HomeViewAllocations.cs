using Engine.Backends.Raylib;
using Engine.Core;
using Engine.UI;
using tolvApp.town;

namespace Bench;

/// <summary>
/// Main-thread bytes per steady frame of the stage alone, the town and the home view, each in its own window,
/// after a minute of town life (citizens, cars and ghosts come and go meanwhile).
/// xvfb-run -a dotnet run -c Release --project bench -- --home-alloc [frames]
/// </summary>
public static class HomeViewAllocations
{
    public const string Option = "--home-alloc";

    public static void Print(int frames)
    {
        foreach (var view in new[] { "stage", "town", "home" })
        {
            EngineLog.WriteToStandardError = false;
            using var context = tolvApp.app.composition.ClientComposition.Compose();
            using var backend = new RaylibBackend(1280, 720, "home alloc", resizable: false);
            using var runtime = new Runtime(backend) { TargetFrameRate = 0 };
            HomeViewSetup.LoadFixture();
            if (view == "home") HomeViewSetup.BuildHome();
            else if (view == "town") HomeViewSetup.BuildTown();
            else
            {
                UISystem.Ensure();
                TownStageBuilder.Build(seed: 11).Node.SetActive(true);
            }
            for (var i = 0; i < 600; i++) runtime.Step(0.1f);
            for (var i = 0; i < 60; i++) runtime.Step(1f / 60f);
            var before = GC.GetAllocatedBytesForCurrentThread();
            var cpu = TownStageSetup.ThreadCpuMicroseconds();
            var most = 0L;
            var allocating = 0;
            for (var i = 0; i < frames; i++)
            {
                var b = GC.GetAllocatedBytesForCurrentThread();
                runtime.Step(1f / 60f);
                var d = GC.GetAllocatedBytesForCurrentThread() - b;
                if (d > 0) allocating++;
                most = Math.Max(most, d);
            }
            var perFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)frames;
            var us = (TownStageSetup.ThreadCpuMicroseconds() - cpu) / frames;
            Console.WriteLine($"{view}: {perFrame:F1} B per frame over {frames} frames ({allocating} frames allocated, most {most} B), main-thread CPU {us:F0} µs per frame");
        }
    }
}
