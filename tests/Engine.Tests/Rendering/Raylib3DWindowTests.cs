/*
 * Draws real frames with the Raylib backend on a virtual X display and compares captured pixels
 * with what the camera's projection predicts. The test points DISPLAY at the virtual server,
 * resets the engine's statics, and only then creates the backend and runtime. It checks the cubes'
 * colours at their projected points, then changes projection and viewport and captures again.
 * Whatever happens, the display variable and the statics are put back at the end.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Engine.Backends.Raylib;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;
using TestSupport;

namespace Engine.Tests.Rendering;

/// <summary>
/// DISPLAY and the engine's statics belong to the whole process, so the shared collection keeps
/// this test from running alongside others in it.
/// </summary>
[Trait("Category", "Window")]
[Collection(ProcessWide.Name)]
public class Raylib3DWindowTests
{
    /// <summary>
    /// On Unix, .NET's own SetEnvironmentVariable changes only the managed copy of the environment.
    /// Native code that reads DISPLAY sees the change only through setenv, so both are called.
    /// </summary>
    [DllImport("libc", EntryPoint = "setenv")]
    private static extern int SetEnv([MarshalAs(UnmanagedType.LPUTF8Str)] string name, [MarshalAs(UnmanagedType.LPUTF8Str)] string value, int overwrite);

    private static MeshRenderer Cube(Vector3 at, Color color, ShaderKind kind)
    {
        var n = new Node("cube") { LocalPosition = at };
        n.AddComponent<MeshFilter>().SharedMesh = MeshGenerator.Box(Vector3.One);
        var r = n.AddComponent<MeshRenderer>();
        var m = Material.Create(kind, "m");
        m.Color = color;
        r.SharedMaterial = m;
        return r;
    }

    [WindowFact]
    public void MeshesShowWhereTheCameraProjectsThemAndACustomProjectionMovesThem()
    {
        using var x = new XvfbSession(640, 480);
        var previous = Environment.GetEnvironmentVariable("DISPLAY");
        SetEnv("DISPLAY", x.Display, 1);
        Environment.SetEnvironmentVariable("DISPLAY", x.Display);
        try
        {
            EngineStatics.ResetForTests();
            // Declared inside the try so that runtime and then backend are disposed before the
            // finally block changes DISPLAY, while the virtual display outlives them both.
            using var backend = new RaylibBackend(640, 480, "3d window test", resizable: false);
            using var runtime = new Runtime(backend);
            var camNode = new Node("cam") { Tag = Camera.MainCameraTag, LocalPosition = new Vector3(0, 3, -8) };
            camNode.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.3f);
            var cam = camNode.AddComponent<Camera>();
            cam.BackgroundColor = new Color(0, 0, 0);
            Cube(new Vector3(-2, 0, 0), new Color(255, 0, 0), ShaderKind.Unlit);
            Cube(new Vector3(2, 0, 0), new Color(0, 0, 255), ShaderKind.Unlit);
            Cube(new Vector3(0, 0, 40), new Color(0, 255, 0), ShaderKind.Lit).Node.LocalScale = new Vector3(4);
            for (var i = 0; i < 5; i++) runtime.Step(1f / 60f);
            var shot = x.Capture();
            // Reads the shot variable when called, so after the second capture it checks the new
            // picture.
            void Expect(Vector3 world, (byte, byte, byte) colour, string what)
            {
                var s = cam.WorldToScreenPoint(world)!.Value;
                // Screen Y grows upwards but the picture's rows count from the top, so y 0 is row
                // 479.
                var px = shot[(int)s.X, 480 - 1 - (int)s.Y];
                Assert.True(Near(px, colour), $"{what} at {s}: {px}");
            }
            Expect(new Vector3(-2, 0, 0), (255, 0, 0), "the red cube (left of the camera's view)");
            Expect(new Vector3(2, 0, 0), (0, 0, 255), "the blue cube");
            var green = shot[(int)cam.WorldToScreenPoint(new Vector3(0, 0, 40))!.Value.X, 480 - 1 - (int)cam.WorldToScreenPoint(new Vector3(0, 0, 40))!.Value.Y];
            // Lighting changes the shade, so this asks only for clearly green and not for an exact
            // colour.
            Assert.True(green.G > 60 && green.R < 40, $"the lit green cube far ahead: {green}");

            // The right half only, unsqueezed: through the projection and the viewport.
            var redBefore = cam.WorldToScreenPoint(new Vector3(-2, 0, 0))!.Value;
            var blueBefore = cam.WorldToScreenPoint(new Vector3(2, 0, 0))!.Value;
            // The net effect on normalized x is 2x - 1, which spreads the right half, 0 to 1, over
            // the full range. The blue cube, if at 0.5, would go to 0, the middle of the strip at
            // pixel 480, just where 0.5 stood in the full 640 wide view.
            cam.ProjectionMatrix = cam.ProjectionMatrix * Matrix4x4.CreateScale(2, 1, 1) * Matrix4x4.CreateTranslation(1, 0, 0) * Matrix4x4.CreateTranslation(-2 * 0.5f / 0.5f, 0, 0);
            cam.Rect = new Rect(0.5f, 0, 0.5f, 1);
            for (var i = 0; i < 3; i++) runtime.Step(1f / 60f);
            shot = x.Capture();
            Expect(new Vector3(2, 0, 0), (0, 0, 255), "the blue cube in the right-hand strip");
            Assert.True(Vector3.Distance(blueBefore, cam.WorldToScreenPoint(new Vector3(2, 0, 0))!.Value) < 1, "the strip shows the picture where it was");
            // The red cube's old place lies outside the new viewport, so its earlier picture must
            // be gone too.
            Assert.False(Near(shot[(int)redBefore.X, 480 - 1 - (int)redBefore.Y], (255, 0, 0)), "the red cube left of the strip is not drawn");
        }
        finally
        {
            SetEnv("DISPLAY", previous ?? "", 1);
            Environment.SetEnvironmentVariable("DISPLAY", previous);
            EngineStatics.ResetForTests();
        }
    }

    /// <summary>
    /// Each channel may differ by up to 39, so (220, 30, 10) still passes for pure red.
    /// </summary>
    private static bool Near((byte R, byte G, byte B) a, (byte R, byte G, byte B) b) =>
        Math.Abs(a.R - b.R) < 40 && Math.Abs(a.G - b.G) < 40 && Math.Abs(a.B - b.B) < 40;
}
