/*
 * Opens real windows on a private virtual X display and checks the captured screen, the device
 * information and the input the window library reports. Every test body runs through OnOwnDisplay,
 * which points the process at that display before a backend is created and restores the
 * environment afterwards. What reaches the screen or the window may lag behind a step, so the
 * tests step frames in a loop until the expected state shows or 20 seconds pass, and only then
 * assert.
 */
using System.Runtime.InteropServices;
using Engine.Backends;
using Engine.Backends.Raylib;
using Engine.Core;
using Engine.Platform;
using TestSupport;

namespace Engine.Tests;

/// <summary>
/// The tests change the process's DISPLAY variable and the engine's statics, so they share a
/// collection with other process-wide tests. The trait lets a test run pick or leave out the ones
/// that need a window.
/// </summary>
[Trait("Category", "Window")]
[Collection(ProcessWide.Name)]
public class RaylibWindowTests
{
    // The window library reads the process environment, which Environment.SetEnvironmentVariable does not change.
    [DllImport("libc", EntryPoint = "setenv")]
    private static extern int SetEnv([MarshalAs(UnmanagedType.LPUTF8Str)] string name, [MarshalAs(UnmanagedType.LPUTF8Str)] string value, int overwrite);

    /// <summary>
    /// Stretches the whole texture over the window, whatever its size, so the captured picture
    /// shows the share of each of its colours. The text on top brings in glyphs beyond ASCII.
    /// </summary>
    private sealed class FullScreenTexture(IGraphics g, TextureHandle t, FontHandle font, int w, int h) : IRuntimeSystem
    {
        public void Draw()
        {
            g.DrawTexture(t, new Rect(0, 0, t.Width, t.Height), new Rect(0, 0, w, h), Color.White);
            g.DrawText(font, "Łódź Ærø", new System.Numerics.Vector2(10, 10), 32, Color.White);
        }
    }

    /// <summary>Runs the test body with the process pointed at a display of its own.</summary>
    private static void OnOwnDisplay(int width, int height, Action<XvfbSession> body)
    {
        // Declared outside the try, so the display server outlives the body and the windows the
        // body disposes.
        using var x = new XvfbSession(width, height);
        var previous = Environment.GetEnvironmentVariable("DISPLAY");
        // Both copies of the variable change: the native one for the window library, the managed
        // one for .NET code that reads it through Environment.
        SetEnv("DISPLAY", x.Display, 1);
        Environment.SetEnvironmentVariable("DISPLAY", x.Display);
        try
        {
            EngineStatics.ResetForTests();
            body(x);
        }
        finally
        {
            SetEnv("DISPLAY", previous ?? "", 1);
            // A null previous value removes the managed variable again, as it was before the test.
            Environment.SetEnvironmentVariable("DISPLAY", previous);
            EngineStatics.ResetForTests();
        }
    }

    [WindowFact]
    public void RealWindowRunsFramesAndDrawsAssets() => OnOwnDisplay(640, 480, x =>
    {
        using var backend = new RaylibBackend(640, 480, "engine window test", resizable: false);
        // Declared after the backend, so it is disposed first and never outlives the window it
        // draws to.
        using var runtime = new Runtime(backend);
        // The load of a missing asset does not throw; it ends as Failed. Its Result is still
        // drawable, a magenta and black checker, which the test then looks for on the screen.
        var missing = runtime.Assets.Load<TextureHandle>("no/such/texture");
        var font = runtime.Assets.Load<FontHandle>("fonts/DejaVuSans");
        runtime.Step(1f / 60f);
        Assert.Equal(Assets.AssetStatus.Failed, missing.Status);
        Assert.Equal(Assets.AssetStatus.Succeeded, font.Status);
        // Latin Extended-A glyphs come from the font, not the fallback box.
        Assert.True(backend.Graphics.GlyphAdvance(font.Result, 'Ł', 32) > 0);
        runtime.AddSystem(new FullScreenTexture(backend.Graphics, missing.Result, font.Result, 640, 480));
        // Frames until the server shows the picture: a loaded machine may present the first ones late.
        var deadline = DateTime.UtcNow.AddSeconds(20);
        Screenshot shot;
        do
        {
            for (var i = 0; i < 10; i++) runtime.Step(1f / 60f);
            shot = x.Capture();
        }
        while (shot.Share(255, 0, 255, 40) <= 0.3 && DateTime.UtcNow < deadline);
        // Both colours must pass 0.3, so a window filled with only one of them fails.
        Assert.True(shot.Share(255, 0, 255, 40) > 0.3, "the magenta checker is not on screen");
        Assert.True(shot.Share(0, 0, 0, 20) > 0.3, "the black checker cells are not on screen");
        Assert.NotEqual(DeviceInfo.Unknown, DeviceInfo.GraphicsDeviceName);
        Assert.True(DeviceInfo.MaxTextureSize >= 1024);
        _ = DeviceInfo.SupportsTextureFormat(CompressedTextureFormat.Astc6x6); // answers without failing
            Assert.Equal(640, DeviceInfo.ScreenWidth);
    });

    /// <summary>
    /// Draws the same rows with two fonts, the right column exactly 640 px from the left one (644
    /// against 4), so that a pixel and its partner 640 px further right should match.
    /// </summary>
    private sealed class TextRows(IGraphics g, FontHandle left, FontHandle right, float[] sizes) : IRuntimeSystem
    {
        public const string Sample = "Agy Łódź 0123";

        public void Draw()
        {
            // Each row starts 8 px below the previous one's size: for 15, 24, 40 and 60 the rows
            // start at 4, 27, 59 and 107, and the last ends near 167, inside the 240 px window.
            var y = 4f;
            foreach (var size in sizes)
            {
                g.DrawText(left, Sample, new System.Numerics.Vector2(4, y), size, Color.White);
                g.DrawText(right, Sample, new System.Numerics.Vector2(644, y), size, Color.White);
                y += size + 8;
            }
        }
    }

    // Glyph atlases built ahead on workers must draw exactly what atlases built when the text is first drawn
    // do: the same glyphs, places and padding. The same font file is loaded twice, its sizes prepared for one.
    [WindowFact]
    public void TextDrawnFromPreparedAtlasesLooksTheSameAsFromAtlasesBuiltOnFirstDraw() => OnOwnDisplay(1280, 240, x =>
    {
        float[] sizes = [15, 24, 40, 60];
        using var backend = new RaylibBackend(1280, 240, "engine font test", resizable: false);
        using var runtime = new Runtime(backend) { ClearColor = Color.Black };
        var graphics = (RaylibGraphics)backend.Graphics;
        var file = Path.Combine(AppContext.BaseDirectory, "assets", "fonts", "DejaVuSans.ttf");
        var prepared = graphics.LoadFont(file);
        var plain = graphics.LoadFont(file);
        graphics.PrepareFont(prepared, sizes);
        // Waits before any text is drawn. If a frame came first, the prepared font might build its
        // atlases on draw as well, and the comparison would prove nothing.
        Assert.True(graphics.PreparedBuilt().Wait(TimeSpan.FromSeconds(30)), "the prepared atlases were not built within 30 s");
        runtime.AddSystem(new TextRows(graphics, prepared, plain, sizes));

        // Counts bright pixels in the 640 px wide half that starts at column from. The index runs
        // row by row: 1290 is column 10 of row 2.
        static int Lit(Screenshot s, int from) =>
            Enumerable.Range(0, 640 * s.Height).Count(i => s[from + i % 640, i / 640].R > 128);
        var deadline = DateTime.UtcNow.AddSeconds(20);
        Screenshot shot;
        do
        {
            for (var i = 0; i < 10; i++) runtime.Step(1f / 60f);
            shot = x.Capture();
        }
        while ((Lit(shot, 0) < 2000 || Lit(shot, 640) < 2000) && DateTime.UtcNow < deadline);
        Assert.True(Lit(shot, 0) >= 2000 && Lit(shot, 640) >= 2000, "the text rows are not on screen");
        var differing = Enumerable.Range(0, 640 * shot.Height).Count(i => shot[i % 640, i / 640] != shot[640 + i % 640, i / 640]);
        Assert.True(differing == 0, differing + " pixel(s) of the prepared atlases' text differ from the text of atlases built on first draw");
    });

    /// <summary>
    /// Runs the tool against the given display, set for the child process only, and returns what it
    /// printed. The output is read to its end before waiting for the exit, since a child blocked on
    /// a full pipe would never finish.
    /// </summary>
    private static string Xdotool(string display, string args)
    {
        var psi = new System.Diagnostics.ProcessStartInfo("xdotool", args) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.Environment["DISPLAY"] = display;
        using var p = System.Diagnostics.Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(10_000), "xdotool " + args + " did not finish");
        return output;
    }

    // xdotool sends a click's press and release 12 ms apart and returns before the next frame polls the window,
    // so both land in one poll: the way touchpad taps and quick clicks reach a slow frame.
    [WindowFact]
    public void APressAndReleaseBetweenTwoFramesReadAsPressedThenReleased() => OnOwnDisplay(640, 480, x =>
    {
        using var backend = new RaylibBackend(640, 480, "engine tap test", resizable: false);
        using var runtime = new Runtime(backend);
        var input = backend.Input;
        runtime.Step(1f / 60f);
        // The search waits until a window with this title exists and prints one id per line; the
        // first is used. The title must match the one given to the backend above.
        var id = Xdotool(x.Display, "search --sync --name \"engine tap test\"").Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];
        // The keyboard focus is needed for the BackSpace case, and the pointer must be over the
        // window for the clicks.
        Xdotool(x.Display, $"windowfocus --sync {id} mousemove --sync --window {id} 320 240");
        var deadline = DateTime.UtcNow.AddSeconds(20);
        do runtime.Step(1f / 60f);
        while ((input.MousePosition != new System.Numerics.Vector2(320, 240) || !backend.Window.IsFocused) && DateTime.UtcNow < deadline);
        Assert.True(input.MousePosition == new System.Numerics.Vector2(320, 240), "the pointer never reached the window's middle");

        // The checks are functions because each must read the input state of the current frame;
        // plain values would be fixed when the table is built.
        foreach (var (what, send, pressed, down, released) in new (string, string, Func<bool>, Func<bool>, Func<bool>)[]
        {
            ("left click", "click 1", () => input.IsMousePressed(MouseButton.Left), () => input.IsMouseDown(MouseButton.Left), () => input.IsMouseReleased(MouseButton.Left)),
            ("right click", "click 3", () => input.IsMousePressed(MouseButton.Right), () => input.IsMouseDown(MouseButton.Right), () => input.IsMouseReleased(MouseButton.Right)),
            ("BackSpace tap", "key BackSpace", () => input.IsKeyPressed(Key.Backspace), () => input.IsKeyDown(Key.Backspace), () => input.IsKeyReleased(Key.Backspace)),
        })
        {
            Xdotool(x.Display, send);
            deadline = DateTime.UtcNow.AddSeconds(20);
            // Stops at the first frame that reports the press, as the checks below concern that
            // very frame and the one after it.
            do runtime.Step(1f / 60f);
            while (!pressed() && DateTime.UtcNow < deadline);
            Assert.True(pressed(), what + ": no frame saw the press");
            Assert.True(down(), what + ": the frame that saw the press does not hold it down");
            Assert.False(released(), what + ": press and release came in the same frame");
            // Exactly one step: the release has to show in the frame right after the press, not at
            // some later time.
            runtime.Step(1f / 60f);
            Assert.True(released(), what + ": the next frame does not see the release");
            Assert.False(down(), what + ": still held after the release");
        }
    });
}
