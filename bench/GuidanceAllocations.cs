using Engine.Core;

namespace Bench;

/// <summary>
/// Bytes per steady frame (the main thread's, and all threads' together) of the quests page and of the activity hub, each in its own window, with
/// the types the main thread allocates (sampled about once per 100 KB; the sampler's own events then count among all threads').
/// xvfb-run -a dotnet run -c Release --project bench -- --guidance-alloc [frames] [--types]
/// </summary>
public static class GuidanceAllocations
{
    public const string Option = "--guidance-alloc";

    public static void Print(int frames, bool sampleTypes)
    {
        foreach (var view in new[] { "quests", "hub" })
        {
            Action step;
            Action cleanup;
            if (view == "quests")
            {
                var b = new QuestsPageBench();
                b.Setup();
                (step, cleanup) = (b.Frame, b.Cleanup);
            }
            else
            {
                var b = new ActivityHubBench();
                b.Setup();
                (step, cleanup) = (b.Frame, b.Cleanup);
            }
            using var sampler = sampleTypes ? new ClientRunBench.AllocationSampler { MainThread = ClientRunBench.GetTid() } : null;
            for (var i = 0; i < 30; i++) step();
            if (sampler != null) sampler.On = true;
            var before = GC.GetAllocatedBytesForCurrentThread();
            var total = GC.GetTotalAllocatedBytes(precise: true);
            var allocating = 0;
            var most = 0L;
            for (var i = 0; i < frames; i++)
            {
                var b = GC.GetAllocatedBytesForCurrentThread();
                step();
                var d = GC.GetAllocatedBytesForCurrentThread() - b;
                if (d > 0) allocating++;
                most = Math.Max(most, d);
            }
            if (sampler != null) sampler.On = false;
            var perFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)frames;
            var allThreads = (GC.GetTotalAllocatedBytes(precise: true) - total) / (double)frames;
            Console.WriteLine($"{view}: main thread {perFrame:F1} B per frame over {frames} frames ({allocating} frames allocated, most {most} B); all threads {allThreads:F1} B per frame");
            foreach (var (type, n) in (sampler?.Types.ToArray() ?? []).OrderByDescending(p => p.Value).Take(12)) Console.WriteLine($"  sampled {n,4} x {type}");
            cleanup();
        }
    }
}
