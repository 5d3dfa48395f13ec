/*
 * Pins down which uniform values the headless graphics stores with each shader pass. Values set on
 * a shader are gathered until the next BeginShader, which takes them as its pass, so a later pass
 * holds only what was set after the earlier one. ShaderPasses can be read after a frame has ended
 * and then shows that frame alone, while ShaderValues keeps the latest value under the shader's id
 * and the uniform's name. Each test runs whole frames through the Frame helper and reads the
 * passes between them.
 */
using System.Numerics;
using Engine.Backends.Headless;

namespace Engine.Tests.Rendering;

/// <summary>The headless backend refills its recorded shader passes frame after frame: each pass must still hold exactly what it drew with.</summary>
public class HeadlessShaderPassTests
{
    /// <summary>
    /// Drawing has to sit between BeginFrame and EndFrame, since the recording is kept per frame.
    /// </summary>
    private static void Frame(HeadlessBackend b, Action<HeadlessGraphics> draw)
    {
        b.Window.BeginFrame();
        draw(b.Graphics);
        b.Window.EndFrame();
    }

    [Fact]
    public void EveryPassKeepsItsOwnValuesAcrossRefilledFrames()
    {
        var b = new HeadlessBackend();
        var g = b.Graphics;
        var shader = g.CreateShader(null, "x");
        // Several frames are needed, as values left over from an earlier one could only show from
        // the second frame on.
        for (var frame = 0; frame < 3; frame++)
        {
            var f = frame;
            Frame(b, _ =>
            {
                g.SetShaderFloat(shader, "_A", 1 + f);
                g.SetShaderVector(shader, "_V", new Vector4(f, 0, 0, 1));
                g.BeginShader(shader);
                g.EndShader();
                g.SetShaderFloat(shader, "_A", 10 + f);
                g.BeginShader(shader);
                g.EndShader();
            });
            // Read between frames, as tests do: the last frame's passes, each with the values set before it.
            Assert.Equal(2, g.ShaderPasses.Count);
            // In the last round f is 2, so the two passes hold 3 and 12. Had they shared one
            // store, both would read 12.
            Assert.Equal(1f + f, g.ShaderPasses[0]["_A"]);
            Assert.Equal(new Vector4(f, 0, 0, 1), g.ShaderPasses[0]["_V"]);
            Assert.Equal(10f + f, g.ShaderPasses[1]["_A"]);
            // The vector was set before the first pass and not again, so the second pass must lack
            // it.
            Assert.False(g.ShaderPasses[1].ContainsKey("_V"));
            Assert.Equal(10f + f, g.ShaderValues[shader.Id + ":_A"]);
        }
    }

    [Fact]
    public void APassSetWithFewerValuesThanTheFrameBeforeHoldsOnlyThem()
    {
        var b = new HeadlessBackend();
        var g = b.Graphics;
        var shader = g.CreateShader(null, "x");
        Frame(b, _ =>
        {
            g.SetShaderFloat(shader, "_A", 1);
            g.SetShaderColor(shader, "_C", Color.White);
            g.BeginShader(shader);
        });
        // This frame leaves out _A on purpose, to see whether the first frame's value lingers in
        // the reused pass.
        Frame(b, _ =>
        {
            g.SetShaderColor(shader, "_C", Color.Black);
            g.BeginShader(shader);
        });
        // Just one pass remains, because the first frame's recording is replaced and not added to.
        var pass = Assert.Single(g.ShaderPasses);
        Assert.Equal(Color.Black, pass["_C"]);
        Assert.False(pass.ContainsKey("_A"));
    }

    [Fact]
    public void ValuesSetBeforeTheFramesFirstCallGoWithItsFirstPass()
    {
        var b = new HeadlessBackend();
        var g = b.Graphics;
        var shader = g.CreateShader(null, "x");
        Frame(b, _ =>
        {
            g.SetShaderFloat(shader, "_A", 1);
            g.BeginShader(shader);
            g.SetShaderFloat(shader, "_A", 2);
            g.BeginShader(shader);
        });
        // Set between frames: the next frame's first command starts its recording.
        g.SetShaderFloat(shader, "_A", 3);
        Frame(b, _ =>
        {
            g.BeginShader(shader);
            g.SetShaderFloat(shader, "_A", 4);
            g.BeginShader(shader);
        });
        Assert.Equal(2, g.ShaderPasses.Count);
        // The 3 was set after the previous EndFrame, so starting the new recording must drop the
        // old passes without losing values that still wait for their pass.
        Assert.Equal(3f, g.ShaderPasses[0]["_A"]);
        Assert.Equal(4f, g.ShaderPasses[1]["_A"]);
    }
}
