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
/// Targets: at most 1.3 each. Needs a display: xvfb-run -a dotnet run -c Release --project bench -- --frame-cpu [frames]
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

    private static void Tree(int frames)
    {
        using var backend = new RaylibBackend(1280, 720, "frame cpu bench", resizable: false);
        using var runtime = new Runtime(backend) { TargetFrameRate = 0 };

        // The same tree twice: nodes for the engine, flat arrays for the raw loop, parents before children.
        var parent = new int[Count];
        var offset = new Vector3[Count];
        var speed = new float[Count];
        var angle = new float[Count];
        var world = new Matrix4x4[Count];
        var colors = new Color[Count];
        var rawColors = new Raylib_cs.Color[Count];
        var nodes = new List<Node>(Count);
        var random = new Random(7);
        var depth = new int[Count];
        var maxDepth = 0;
        for (var i = 0; i < Count; i++)
        {
            parent[i] = i == 0 ? -1 : (i - 1) / Branching;
            depth[i] = i == 0 ? 0 : depth[parent[i]] + 1;
            maxDepth = Math.Max(maxDepth, depth[i]);
            var radius = i == 0 ? 0 : 240f / depth[i];
            var a = (float)(random.NextDouble() * Math.PI * 2);
            offset[i] = i == 0 ? new Vector3(640, 360, 0) : new Vector3(MathF.Cos(a) * radius, MathF.Sin(a) * radius, 0);
            speed[i] = (float)(random.NextDouble() - 0.5) * 2;
            colors[i] = new Color((byte)random.Next(256), (byte)random.Next(256), (byte)random.Next(256));
            rawColors[i] = new Raylib_cs.Color(colors[i].R, colors[i].G, colors[i].B, colors[i].A);
            var node = new Node("n" + i, i == 0 ? null : nodes[parent[i]]) { LocalPosition = offset[i] };
            var s = speed[i];
            node.AddComponent<Turn>(t => t.Speed = s);
            nodes.Add(node);
        }
        runtime.AddSystem(new TreeQuads(backend.Graphics, nodes, colors));
        for (var i = 0; i < 3; i++) runtime.Step(1f / 60f);

        void Raw()
        {
            const float dt = 1f / 60f;
            for (var i = 0; i < Count; i++)
            {
                angle[i] += speed[i] * dt;
                var local = Matrix4x4.CreateFromQuaternion(Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle[i])) * Matrix4x4.CreateTranslation(offset[i]);
                world[i] = parent[i] < 0 ? local : local * world[parent[i]];
            }
            RL.BeginDrawing();
            RL.ClearBackground(new Raylib_cs.Color(24, 26, 32, 255));
            for (var i = 0; i < Count; i++)
            {
                var p = world[i].Translation;
                RL.DrawRectangleRec(new Raylib_cs.Rectangle(p.X, p.Y, 4, 4), rawColors[i]);
            }
            RL.EndDrawing();
        }

        Compare($"{Count:N0} nodes in a tree of depth {maxDepth + 1}, each turned by a component", frames, Raw, () => runtime.Step(1f / 60f));
    }

    private static void Compare(string what, int frames, Action raw, Action ours)
    {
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
        Array.Sort(a);
        Array.Sort(b);
        double Median(double[] v) => v[v.Length / 2];
        string F(double v) => v.ToString("F0", CultureInfo.InvariantCulture);
        Console.WriteLine($"{what}: main-thread CPU per frame over {frames} frames each, medians: raw raylib {F(Median(a))} µs, engine {F(Median(b))} µs, "
            + $"ratio {(Median(b) / Median(a)).ToString("F2", CultureInfo.InvariantCulture)} (target at most 1.3); means {F(a.Average())} / {F(b.Average())} µs; "
            + $"engine allocated {ourBytes / (double)frames:F0} B per frame");
    }
}
