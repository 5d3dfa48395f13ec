using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Backends.Raylib;
using Engine.Core;
using RL = Raylib_cs.Raylib;

namespace Bench;

/// <summary>
/// Frame cost as the main thread's CPU time, frames in turn, so the software renderer's own threads do not
/// hide the engine: a tree of 10,000 nodes (depth 7, each with a component that turns its node) drawn as
/// quads at their world positions, against a raw raylib loop that turns and composes the same transforms in
/// flat arrays and draws the same quads; and the 2,000-widget screen against raw draws of its quads and text.
/// Targets: at most 1.2 for the tree, 1.3 for the widgets. Needs a display: xvfb-run -a dotnet run -c Release --project bench -- --frame-cpu [frames]
/// </summary>
public static class FrameCpuBench
{
    public const string Option = "--frame-cpu";
    private const int Count = 10_000, Branching = 5;

    public sealed class Turn : Component
    {
        public float Angle, Speed;
        protected internal override void Update()
        {
            Angle += Speed * Time.DeltaTime;
            Node.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, Angle);
        }
    }

    /// <summary>Draws every turning node as a quad where its world transform puts it.</summary>
    public sealed class TreeQuads(Engine.Backends.IGraphics graphics, List<Node> nodes, Color[] colors) : IRuntimeSystem
    {
        public void Draw()
        {
            for (var i = 0; i < nodes.Count; i++)
            {
                var p = nodes[i].WorldMatrix.Translation;
                graphics.FillRect(new Rect(p.X, p.Y, 4, 4), colors[i]);
            }
        }
    }

    public static void Run(int frames)
    {
        EngineLog.WriteToStandardError = false;
        RaylibBackend.EnsureDisplay();
        Tree(frames);
        var ui = new UiFrameBench();
        ui.Setup();
        Compare($"{UiBenchScreen.Count:N0} widgets", frames, ui.RawRaylib, ui.Toolkit);
        ui.Cleanup();
    }

    /// <summary>The same tree twice: nodes for the engine, flat arrays for the raw loop, parents before children.</summary>
    private sealed class TreeData
    {
        public int[] Parent = null!;
        public Vector3[] Offset = null!;
        public float[] Speed = null!, Angle = null!;
        public Matrix4x4[] World = null!;
        public Color[] Colors = null!;
        public List<Node> Nodes = null!;
        public int Depth;

        public static TreeData Build(int count)
        {
            var t = new TreeData
            {
                Parent = new int[count], Offset = new Vector3[count], Speed = new float[count], Angle = new float[count],
                World = new Matrix4x4[count], Colors = new Color[count], Nodes = new List<Node>(count),
            };
            var random = new Random(7);
            var depth = new int[count];
            for (var i = 0; i < count; i++)
            {
                t.Parent[i] = i == 0 ? -1 : (i - 1) / Branching;
                depth[i] = i == 0 ? 0 : depth[t.Parent[i]] + 1;
                t.Depth = Math.Max(t.Depth, depth[i] + 1);
                var radius = i == 0 ? 0 : 240f / depth[i];
                var a = (float)(random.NextDouble() * Math.PI * 2);
                t.Offset[i] = i == 0 ? new Vector3(640, 360, 0) : new Vector3(MathF.Cos(a) * radius, MathF.Sin(a) * radius, 0);
                t.Speed[i] = (float)(random.NextDouble() - 0.5) * 2;
                t.Colors[i] = new Color((byte)random.Next(256), (byte)random.Next(256), (byte)random.Next(256));
                var node = new Node("n" + i, i == 0 ? null : t.Nodes[t.Parent[i]]) { LocalPosition = t.Offset[i] };
                var s = t.Speed[i];
                node.AddComponent<Turn>(c => c.Speed = s);
                t.Nodes.Add(node);
            }
            return t;
        }

        /// <summary>What the engine's frame does for the tree, computed directly: turn each node, compose its world matrix.</summary>
        public void Step(float dt)
        {
            for (var i = 0; i < Parent.Length; i++)
            {
                Angle[i] += Speed[i] * dt;
                var local = Matrix4x4.CreateFromQuaternion(Quaternion.CreateFromAxisAngle(Vector3.UnitZ, Angle[i])) * Matrix4x4.CreateTranslation(Offset[i]);
                World[i] = Parent[i] < 0 ? local : local * World[Parent[i]];
            }
        }
    }

    /// <summary>Reads every node's world position after the frame's updates, as a renderer of the tree would.</summary>
    public sealed class TreeReader(List<Node> nodes) : IRuntimeSystem
    {
        public float Sum;
        public void Draw()
        {
            var sum = 0f;
            for (var i = 0; i < nodes.Count; i++) sum += nodes[i].WorldMatrix.Translation.X;
            Sum = sum;
        }
    }

    private static void Tree(int frames)
    {
        using var backend = new RaylibBackend(1280, 720, "frame cpu bench", resizable: false);
        using var runtime = new Runtime(backend) { TargetFrameRate = 0 };
        var tree = TreeData.Build(Count);
        var rawColors = tree.Colors.Select(c => new Raylib_cs.Color(c.R, c.G, c.B, c.A)).ToArray();
        runtime.AddSystem(new TreeQuads(backend.Graphics, tree.Nodes, tree.Colors));
        for (var i = 0; i < 3; i++) runtime.Step(1f / 60f);

        void Raw()
        {
            tree.Step(1f / 60f);
            RL.BeginDrawing();
            RL.ClearBackground(new Raylib_cs.Color(24, 26, 32, 255));
            for (var i = 0; i < Count; i++)
            {
                var p = tree.World[i].Translation;
                RL.DrawRectangleRec(new Raylib_cs.Rectangle(p.X, p.Y, 4, 4), rawColors[i]);
            }
            RL.EndDrawing();
        }

        Compare($"{Count:N0} nodes in a tree of depth {tree.Depth}, each turned by a component", frames, Raw, () => runtime.Step(1f / 60f), "raw raylib", 1.2);
    }

    public const string HeadlessOption = "--tree-step";

    /// <summary>
    /// The engine's step alone, headless, for trees of 1,000, 10,000 and 100,000 nodes each turned by a component,
    /// against the same turns and world matrices computed directly in flat arrays; both sides read every world
    /// position afterwards. Target: at most 1.5 at every size, so the cost per node stays flat as scenes grow.
    /// A first round of 3,000 frames is run and not shown: pinned to one core, the runtime compiles the frame's
    /// final code late, and the first size measured would otherwise read partly earlier code (1,000 nodes read
    /// 1.6-1.7 right after a short round, 1.05 once the final code runs).
    /// </summary>
    public static void RunHeadless(int frames)
    {
        EngineLog.WriteToStandardError = false;
        TreeStepRound(1_000, 3_000, show: false);
        foreach (var count in new[] { 1_000, 10_000, 100_000 }) TreeStepRound(count, frames, show: true);
    }

    private static void TreeStepRound(int count, int frames, bool show)
    {
        using var backend = new Engine.Backends.Headless.HeadlessBackend();
        using var runtime = new Runtime(backend);
        var tree = TreeData.Build(count);
        var reader = new TreeReader(tree.Nodes);
        runtime.AddSystem(reader);
        for (var i = 0; i < 3; i++) runtime.Step(1f / 60f);
        var sum = 0f;
        void Direct()
        {
            tree.Step(1f / 60f);
            var s = 0f;
            for (var i = 0; i < count; i++) s += tree.World[i].Translation.X;
            sum = s;
        }
        Compare($"{count:N0} nodes in a tree of depth {tree.Depth}, headless", frames, Direct, () => runtime.Step(1f / 60f), "computed directly", 1.5, show);
        GC.KeepAlive(sum);
    }

    private static void Compare(string what, int frames, Action raw, Action ours, string rawName = "raw raylib", double target = 1.3, bool show = true)
    {
        // Both sides run until their code is fully compiled: a side measured while still on its first,
        // unoptimised code (a loop called once a frame gets there much later than a method called per node)
        // would read slower than it is.
        var warm = System.Diagnostics.Stopwatch.StartNew();
        for (var i = 0; i < 60 || warm.Elapsed.TotalSeconds < 2; i++)
        {
            raw();
            ours();
        }
        var a = new double[frames];
        var b = new double[frames];
        long ourBytes = 0;
        for (var i = 0; i < frames; i++)
        {
            var t0 = TownStageSetup.ThreadCpuMicroseconds();
            raw();
            var t1 = TownStageSetup.ThreadCpuMicroseconds();
            var m = GC.GetAllocatedBytesForCurrentThread();
            ours();
            ourBytes += GC.GetAllocatedBytesForCurrentThread() - m;
            var t2 = TownStageSetup.ThreadCpuMicroseconds();
            a[i] = t1 - t0;
            b[i] = t2 - t1;
        }
        if (!show) return;
        Array.Sort(a);
        Array.Sort(b);
        double Median(double[] v) => v[v.Length / 2];
        string F(double v) => v.ToString("F0", CultureInfo.InvariantCulture);
        Console.WriteLine($"{what}: main-thread CPU per frame over {frames} frames each, medians: {rawName} {F(Median(a))} µs, engine {F(Median(b))} µs, "
            + $"ratio {(Median(b) / Median(a)).ToString("F2", CultureInfo.InvariantCulture)} (target at most {target.ToString("0.0", CultureInfo.InvariantCulture)}); means {F(a.Average())} / {F(b.Average())} µs; "
            + $"engine allocated {ourBytes / (double)frames:F0} B per frame");
    }
}
