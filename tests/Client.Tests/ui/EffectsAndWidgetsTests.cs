/*
 * Tests four small interface pieces through the values they write to fakes or labels: the scissor
 * rectangle, the countdown, and the version text. FakeCamera and Label stand in for the camera and
 * text ports, so results are read straight from their properties. Each component gets its
 * references in the AddComponent callback, and the fixture is disposed after each test.
 */
using System.Numerics;
using Client.Tests.TestSupport;
using Engine;
using Engine.Core;
using tolvApp.core;
using tolvApp.ui;

namespace Client.Tests.ui;

public sealed class EffectsAndWidgetsTests : IDisposable
{
    private readonly ClientFixture _f = new();

    public void Dispose() => _f.Dispose();

    private sealed class FakeCamera : IScissorCamera
    {
        public Matrix4x4 projectionMatrix { get; set; } = Matrix4x4.Identity;
        public Rect rect { get; set; } = ScissorRect.DEFAULT_RECT;
        public int Resets;
        /// <summary>
        /// Restores identity as well as counting, because the scissor test compares the matrix
        /// after deactivation.
        /// </summary>
        public void ResetProjectionMatrix()
        {
            Resets++;
            projectionMatrix = Matrix4x4.Identity;
        }
    }

    private sealed class Label : ITextLabel
    {
        public string text { get; set; } = "";
    }

    /// <summary>
    /// The last two columns are the visible strip's edges in full-screen clip coordinates, screen x
    /// times 2 minus 1. In the first row the strip from -0.25 to 0.75 is cut to 0 to 0.75, so its
    /// edges are -1 and 0.75 * 2 - 1 = 0.5.
    /// </summary>
    [Theory]
    // The strip's part of the full view fills the strip: its left and right edges map to -1 and 1.
    [InlineData(-0.25f, 0f, 1f, 1f, 0f, 0f, 0.75f, 1f, -1f, 0.5f)]
    [InlineData(0.5f, 0.5f, 1f, 1f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 1f)]
    [InlineData(0f, 0f, 1f, 1f, 0f, 0f, 1f, 1f, -1f, 1f)]
    public void AScissorRectangleIsClippedToTheScreenAndDrawsItsPartUnsqueezed(
        float x, float y, float w, float h, float vx, float vy, float vw, float vh, float left, float right)
    {
        var cam = new FakeCamera();

        ScissorRect.SetScissorRect(cam, new Rect(x, y, w, h));

        Assert.Equal(new Rect(vx, vy, vw, vh), cam.rect);
        Assert.Equal(-1f, Vector3.Transform(new Vector3(left, 0, 0), cam.projectionMatrix).X, 4);
        Assert.Equal(1f, Vector3.Transform(new Vector3(right, 0, 0), cam.projectionMatrix).X, 4);
    }

    [Fact]
    public void TheScissorComponentLimitsTheCameraWhileActive()
    {
        var cam = new FakeCamera();
        var scissor = new Node("panel").AddComponent<ScissorRect>(s =>
        {
            s.canvasSize = new Vector2(1000, 500);
            s.referenceSize = new Vector2(400, 500);
            s.useVSplitInsteadOfHSplit = true;
            s.mainCamera = cam;
        });
        // The panel covers the left 400 pixels: the camera draws into the 600 beside it.
        Assert.Equal((0.4f, 0f, 0.6f, 1f), (MathF.Round(cam.rect.X, 4), cam.rect.Y, MathF.Round(cam.rect.Width, 4), cam.rect.Height));

        // Deactivation must give back the whole view, both rectangle and projection.
        scissor.Node.SetActive(false);

        Assert.Equal(ScissorRect.DEFAULT_RECT, cam.rect);
        Assert.Equal(Matrix4x4.Identity, cam.projectionMatrix);
    }

    [Fact]
    public void ACountdownShowsTheTimeLeftOnceItHasAnEnd()
    {
        var now = new DateTime(2026, 5, 1, 12, 0, 0, DateTimeKind.Utc);
        // The clock is frozen so that 90 seconds reads exactly 01m 30s.
        App.UtcNow = () => now;
        var label = new Label { text = "editor text" };
        var countdown = new Node("countdown").AddComponent<CountdownUi>(c => c.text = label);
        Assert.Equal("editor text", label.text);

        countdown.SetDtEnd(now.AddSeconds(90));
        Assert.Equal("01m 30s", label.text);

        // An end already past is shown as zero, not as a negative time.
        countdown.SetDtEnd(now.AddSeconds(-5));
        Assert.Equal("00m 00s", label.text);
    }

    [Fact]
    public void TheVersionLabelShowsTheApplicationVersion()
    {
        UiPorts.Current.ApplicationVersion = () => "1.2.3";
        var label = new Label();

        new Node("version").AddComponent<VersionText>(v => v.text = label);

        Assert.Equal("v 1.2.3", label.text);
    }
}
