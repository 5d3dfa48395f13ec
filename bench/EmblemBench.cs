/*
 * Compares the CPU time of showing club emblems as ready textures with that of drawing their
 * layers. CompareCpu fills two grids with the same emblems through Grid and Cell, warms both up,
 * then times one frame of each in turn by switching which grid is active. SteadyBytes afterwards
 * measures allocation without switching. Textures are taken per user object, so the same pairs of
 * club and user must give them back at the end.
 */
using System.Numerics;
using AssetUtility;
using Engine;
using Engine.Backends.Raylib;
using Engine.Core;
using Engine.UI;
using tolvApp.app.ui;
using tolvApp.models.types;
using tolvApp.resources;
using tolvApp.ui;

namespace Bench;

/// <summary>
/// A screen of 200 club emblems of 20 clubs in a real window: drawn from the shared emblem textures (one
/// off-screen drawing per club) against the same emblems drawn live, layer by layer, frames in turn.
/// Prints the main thread's CPU time per frame of each, the number of off-screen drawings and the bytes a
/// steady frame of each allocates. Target: cached at most 0.3 times live, 20 drawings, 0 B.
/// </summary>
public static class EmblemCacheBench
{
    public const string Option = "--emblem-cpu";
    /// <summary>
    /// Each club appears 10 times, and with as many columns as clubs a column holds one club in its
    /// 10 rows.
    /// </summary>
    private const int Clubs = 20, Emblems = 200, Columns = 20;

    /// <summary>
    /// Needs at least one frame, because Median reads the element at half the array's length.
    /// </summary>
    public static void CompareCpu(int frames)
    {
        RaylibBackend.EnsureDisplay();
        EngineLog.WriteToStandardError = false;
        using var backend = new RaylibBackend(1280, 720, "emblem bench", resizable: false);
        using var runtime = new Runtime(backend);
        runtime.TargetFrameRate = 0;
        using var run = tolvApp.app.composition.ClientComposition.Compose();
        new Node("AssetFrameSync").AddComponent<AssetFrameSync>();
        ResourceHolder.InitResources(new PlaceholderArt(backend.Graphics, runtime.Assets).BuildResourceHolderData());
        var registry = EmblemTexturesBuilder.Build();

        // The 20 combinations are all different: i % 15 and i % 8 together repeat only after 120
        // steps. Two equal ones would lower the number of textures the clubs need.
        var clubs = Enumerable.Range(0, Clubs).Select(i => new GroupImageData(i % 4, 1 + i % 15, i % 8, i % 4, (i / 4) % 4)).ToArray();
        var cached = Grid("Cached");
        var live = Grid("Live");
        var users = new object[Emblems];
        for (var i = 0; i < Emblems; i++)
        {
            var club = clubs[i % Clubs];
            // A separate object per emblem makes 200 holders of the clubs' textures; the array
            // keeps them for the release at the end.
            users[i] = new object();
            var texture = GroupImageTextureRegistry.GetTexture(club, users[i]);
            PageKit.Fill(Cell(cached, i), Color.White).Sprite = new Sprite(texture.Texture, name: "emblem" + i);
            LogoBuilder.GroupImagePicture(Cell(live, i).Node).SetData(club);
        }
        var renders = 0;
        // Attached before the first Step and never removed, so a drawing repeated during the
        // warm-up, the timed frames or the steady runs also raises the count.
        registry.rendererManager!.Renderer!.Rendered += () => renders++;
        live.Node.SetActive(false);
        // Both screens loaded and every off-screen drawing done before measuring.
        for (var i = 0; i < 120; i++)
        {
            // Shows each grid for 60 frames, in the same alternation as the timed loop.
            cached.Node.SetActive(i % 2 == 0);
            live.Node.SetActive(i % 2 == 1);
            runtime.Step(1f / 60);
        }

        var cachedCpu = new double[frames];
        var liveCpu = new double[frames];
        long cachedBytes = 0, liveBytes = 0;
        for (var i = 0; i < frames; i++)
        {
            live.Node.SetActive(false);
            cached.Node.SetActive(true);
            // The switch is made before the readings, but work it leaves to the next frame falls
            // inside them. The clock readings sit within the byte readings, so the byte counting
            // stays out of the CPU figure.
            var b0 = GC.GetAllocatedBytesForCurrentThread();
            var t0 = TownStageSetup.ThreadCpuMicroseconds();
            runtime.Step(1f / 60);
            var t1 = TownStageSetup.ThreadCpuMicroseconds();
            var b1 = GC.GetAllocatedBytesForCurrentThread();
            cached.Node.SetActive(false);
            live.Node.SetActive(true);
            var b2 = GC.GetAllocatedBytesForCurrentThread();
            var t2 = TownStageSetup.ThreadCpuMicroseconds();
            runtime.Step(1f / 60);
            var t3 = TownStageSetup.ThreadCpuMicroseconds();
            var b3 = GC.GetAllocatedBytesForCurrentThread();
            cachedCpu[i] = t1 - t0;
            liveCpu[i] = t3 - t2;
            cachedBytes += b1 - b0;
            liveBytes += b3 - b2;
        }
        var steadyCached = SteadyBytes(runtime, cached, live);
        var steadyLive = SteadyBytes(runtime, live, cached);
        // Median expects sorted input; of 300 frames it takes index 150, the upper of the two
        // middle values.
        Array.Sort(cachedCpu);
        Array.Sort(liveCpu);
        double Median(double[] a) => a[a.Length / 2];
        Console.WriteLine($"{Emblems} emblems of {Clubs} clubs, main-thread CPU per frame over {frames} frames each: " +
            $"cached median {Median(cachedCpu):F0} µs, live median {Median(liveCpu):F0} µs, ratio {Median(cachedCpu) / Median(liveCpu):F2}");
        Console.WriteLine($"  shared textures {GroupImageTextureRegistry.CacheEntries.Count}, off-screen drawings {renders}; " +
            $"bytes per frame with a switch between the screens: cached {cachedBytes / (double)frames:F1}, live {liveBytes / (double)frames:F1}; " +
            $"steady (no switch, 300 frames): cached {steadyCached} B, live {steadyLive} B");
        // Comes after the report, so CacheEntries was counted while the emblems still held their
        // textures.
        for (var i = 0; i < Emblems; i++) GroupImageTextureRegistry.ReleaseTexture(clubs[i % Clubs], users[i]);
    }

    /// <summary>
    /// Returns the total over 300 frames, not a mean. The 30 frames before the first reading keep
    /// the cost of the switch out of it.
    /// </summary>
    private static long SteadyBytes(Runtime runtime, RectTransform shown, RectTransform hidden)
    {
        hidden.Node.SetActive(false);
        shown.Node.SetActive(true);
        for (var i = 0; i < 30; i++) runtime.Step(1f / 60);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 300; i++) runtime.Step(1f / 60);
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    /// <summary>
    /// Returns the node inside the canvas, so switching a grid off leaves its canvas as it was.
    /// </summary>
    private static RectTransform Grid(string name)
    {
        var canvas = PageKit.RootCanvas(name, 10);
        return PageKit.Stretched(canvas.Node, "Grid");
    }

    private static RectTransform Cell(RectTransform grid, int i)
    {
        const float size = 60;
        // Whole-number division picks the row before the scaling: emblem 25 is in column 5 of row
        // 1, at x = 40 + 300 = 340 and y = -40 - 60 = -100.
        var x = 40 + i % Columns * size;
        var y = -40 - i / Columns * size;
        return PageKit.At(grid.Node, "Emblem" + i, new Vector2(0, 1), new Vector2(x, y), new Vector2(size - 4, size - 4));
    }
}
