/*
 * Checks that a Translator fills the Label on its node with the text of its key and follows later
 * texts, and that RenderTextures settles on a supported format. Build makes the node; a test
 * publishes texts with Localization.MaybeUpdate and then FireIfUpdated, in that order. Texts are
 * static state, so a test sets the ones it needs itself.
 */
using Client.Tests.TestSupport;
using Engine.Core;
using Engine.UI;
using tolvApp.core;
using tolvApp.models;

namespace Client.Tests.app.core;

public class TranslatorTests : IDisposable
{
    private readonly ClientFixture _f = new();
    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The node stays inactive until the key and case flag are set, so activation already finds
    /// them in place.
    /// </summary>
    private static (Label Label, Translator T) Build(string key, bool upper)
    {
        var node = new Node("title", active: false);
        var label = node.AddComponent<Label>();
        var t = node.AddComponent<Translator>(x => { x._key = key; x._upperCase = upper; });
        node.SetActive(true);
        return (label, t);
    }

    [Fact]
    public void FillsItsLabelAndFollowsNewTexts()
    {
        Localization.MaybeUpdate(new Localization(new Dictionary<string, string> { ["ok"] = "Okay" }, 1));
        Localization.FireIfUpdated();
        var (label, _) = Build("ok", upper: true);
        Assert.Equal("OKAY", label.Text);

        Localization.MaybeUpdate(new Localization(new Dictionary<string, string> { ["ok"] = "Vale" }, 2));
        Localization.FireIfUpdated();
        Assert.Equal("VALE", label.Text);
    }

    [Fact]
    public void WithoutKeyOrTextsTheLabelKeepsItsTextAndTheErrorIsLogged()
    {
        var (label, t) = Build("", upper: false);
        label.Text = "kept";
        // Called directly, Refresh throws; activation and FireIfUpdated let nothing escape, and
        // the message appears in the log instead.
        Assert.Throws<InvalidOperationException>(t.Refresh);
        Localization.MaybeUpdate(new Localization(new Dictionary<string, string>(), 1));
        Localization.FireIfUpdated();
        Assert.Equal("kept", label.Text);
        Assert.Contains(_f.Log, e => e.Message.Contains("_key isn't set for title"));
    }

    [Fact]
    public void RenderTexturesUseTheFirstSupportedFormat()
    {
        RenderTextures.ResetForTests();
        var rt = RenderTextures.CreateRgbaRenderTexture(64, 32, 0)!;
        Assert.Equal(RenderTextureFormat.ARGB32, rt.Format);
        Assert.Null(RenderTextures.CreateDepthRenderTexture(64, 32, 24));

        var host = new Node("cam").AddComponent<Translator>();
        // The record copy is itself altered by the call below, from ARGBHalf to ARGB32; host
        // supplies the name in the log line.
        var odd = rt with { Format = RenderTextureFormat.ARGBHalf };
        RenderTextures.SetSupportedRenderTextureFormat(host, odd);
        Assert.Equal(RenderTextureFormat.ARGB32, odd.Format);
        Assert.Contains(_f.Log, e => e.Message == "updating format from ARGBHalf to ARGB32 for cam");
    }
}
