using System.Runtime.InteropServices;
using Engine.Backends;
using Engine.Backends.Raylib;
using Engine.Core;
using Engine.Platform;
using TestSupport;

namespace Engine.Tests;

[Trait("Category", "Window")]
[Collection(ProcessWide.Name)]
public class RaylibWindowTests
{
    // The window library reads the process environment, which Environment.SetEnvironmentVariable does not change.
    [DllImport("libc", EntryPoint = "setenv")]
    private static extern int SetEnv([MarshalAs(UnmanagedType.LPUTF8Str)] string name, [MarshalAs(UnmanagedType.LPUTF8Str)] string value, int overwrite);

    private sealed class FullScreenTexture(IGraphics g, TextureHandle t, FontHandle font, int w, int h) : IRuntimeSystem
    {
        public void Draw()
        {
            g.DrawTexture(t, new Rect(0, 0, t.Width, t.Height), new Rect(0, 0, w, h), Color.White);
            g.DrawText(font, "Łódź Ærø", new System.Numerics.Vector2(10, 10), 32, Color.White);
        }
    }

    [WindowFact]
    public void RealWindowRunsFramesAndDrawsAssets()
    {
        using var x = new XvfbSession(640, 480);
        var previous = Environment.GetEnvironmentVariable("DISPLAY");
        SetEnv("DISPLAY", x.Display, 1);
        Environment.SetEnvironmentVariable("DISPLAY", x.Display);
        try
        {
            EngineStatics.ResetForTests();
            using var backend = new RaylibBackend(640, 480, "engine window test", resizable: false);
            using var runtime = new Runtime(backend);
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
            Assert.True(shot.Share(255, 0, 255, 40) > 0.3, "the magenta checker is not on screen");
            Assert.True(shot.Share(0, 0, 0, 20) > 0.3, "the black checker cells are not on screen");
            Assert.NotEqual(DeviceInfo.Unknown, DeviceInfo.GraphicsDeviceName);
            Assert.True(DeviceInfo.MaxTextureSize >= 1024);
            _ = DeviceInfo.SupportsTextureFormat(CompressedTextureFormat.Astc6x6); // answers without failing
            Assert.Equal(640, DeviceInfo.ScreenWidth);
        }
        finally
        {
            SetEnv("DISPLAY", previous ?? "", 1);
            Environment.SetEnvironmentVariable("DISPLAY", previous);
            EngineStatics.ResetForTests();
        }
    }
}
