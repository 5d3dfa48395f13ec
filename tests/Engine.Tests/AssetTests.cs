/*
 * Tests the asset system through a headless runtime: loading by key, reference counts, fallbacks
 * for failed loads, and templates found by key or label. The constructor writes small files into a
 * temporary folder and points the asset root at it, so each test starts with its own runtime and
 * files. In most tests Load hands out a handle, one stepped frame runs the load, and the handle's
 * status and result are then checked, often together with the errors the fixture collected.
 */
using Engine.Assets;
using Engine.Backends;
using Engine.Core;

namespace Engine.Tests;

public class AssetTests : IDisposable
{
    private readonly TempFolder _dir = new();
    private readonly EngineFixture _f = new();
    private AssetSystem Assets => _f.Runtime.Assets;

    public AssetTests()
    {
        _dir.File("texts/hello.txt", "\uFEFFHallo Wörld");
        _dir.File("img/logo.png", "not really a png, headless does not decode");
        _dir.File("fonts/Sans.ttf", "font bytes");
        _dir.File("sfx/click.wav", "wave bytes");
        Assets.Root = _dir.Path;
    }

    public void Dispose()
    {
        // The runtime goes first, so the folder behind its asset root still exists while it shuts
        // down.
        _f.Dispose();
        _dir.Dispose();
    }

    [Fact]
    public void LoadFinishesByTheNextFrameAndReportsProgress()
    {
        var h = Assets.Load<string>("texts/hello.txt");
        var completed = new List<string>();
        // Load only queues the work, so a listener added after it but before the next step still
        // hears the completion.
        h.Completed += x => completed.Add(x.Result);
        Assert.False(h.IsDone);
        Assert.Equal(0f, h.PercentComplete);
        _f.Step();
        Assert.True(h.IsDone);
        Assert.Equal(1f, h.PercentComplete);
        Assert.Equal(AssetStatus.Succeeded, h.Status);
        Assert.Equal(["Hallo Wörld"], completed); // the byte order mark is not part of the text
    }

    [Fact]
    public void WaitForCompletionFinishesAtOnce()
    {
        // The key has no extension; it finds img/logo.png.
        var h = Assets.Load<TextureHandle>("img/logo");
        h.WaitForCompletion();
        Assert.True(h.IsDone);
        Assert.True(h.Result.IsValid);
        // No frame has been stepped, so zero pending shows that waiting took the load out of the
        // queue instead of leaving it for the next frame.
        Assert.Equal(0, Assets.PendingCount);
    }

    [Fact]
    public void HandlesCountReferencesAndTheLastReleaseUnloads()
    {
        var graphics = _f.Backend.Graphics;
        var a = Assets.Load<TextureHandle>("img/logo.png");
        _f.Step();
        // The count is taken with the logo already loaded, so the final check for one less means
        // that this texture was freed.
        var before = graphics.LiveTextures;
        var b = Assets.Load<TextureHandle>("img/logo.png");
        Assert.True(b.IsDone); // already loaded: handed out done
        Assert.Equal(a.Result, b.Result);
        Assert.Equal(2, Assets.GetReferenceCount<TextureHandle>("img/logo.png"));
        a.Release();
        a.Release(); // a second release of one handle changes nothing
        Assert.Equal(1, Assets.GetReferenceCount<TextureHandle>("img/logo.png"));
        Assert.Equal(before, graphics.LiveTextures);
        b.Release();
        Assert.False(b.IsValid);
        Assert.False(b.Result.IsValid); // nothing left to show
        Assert.Equal(0, Assets.GetReferenceCount<TextureHandle>("img/logo.png"));
        Assert.Equal(before - 1, graphics.LiveTextures);
    }

    [Fact]
    public void HandleReleasedBeforeItsLoadRanNeverCompletes()
    {
        var h = Assets.Load<string>("texts/hello");
        var called = false;
        h.Completed += _ => called = true;
        // The release comes while the load is still queued, which drops it: the next frame neither
        // calls the listener nor keeps the asset.
        h.Release();
        _f.Step();
        Assert.False(called);
        Assert.False(Assets.IsLoaded<string>("texts/hello"));
    }

    /// <summary>
    /// Among these are a file that does not exist, paths that leave the root at once or by climbing
    /// (img/../../x goes one level down and two up), an absolute path, and a backslash path that is
    /// refused although img/logo.png exists.
    /// </summary>
    public static TheoryData<string> BadKeys => new() { "missing.png", "../outside.png", "/etc/passwd", "img/../../x", "img\\logo.png", "" };

    [Theory]
    [MemberData(nameof(BadKeys))]
    public void MissingOrUnsafeTextureKeyGivesTheCheckerPlaceholder(string key)
    {
        var h = Assets.Load<TextureHandle>(key);
        _f.Step();
        Assert.Equal(AssetStatus.Failed, h.Status);
        Assert.NotNull(h.OperationException);
        Assert.Equal(Assets.PlaceholderTexture, h.Result);
        Assert.Equal(16, h.Result.Width);
        Assert.Single(_f.Errors);
        h.Release(); // the placeholder survives releases
        // The one texture left is the placeholder, so a failed load creates no texture of its own.
        Assert.Equal(1, _f.Backend.Graphics.LiveTextures);
    }

    [Fact]
    public void PlaceholderIsAMagentaAndBlackChecker()
    {
        // The pixels are stored row by row, 16 to a row: index 8 is column 8 of the first row and
        // 8 * 16 is the start of row 8. The four checks read the first pixel of each 8 by 8
        // quadrant.
        var px = AssetSystem.CheckerPixels();
        Assert.Equal(Color.Magenta, px[0]);
        Assert.Equal(Color.Black, px[8]);
        Assert.Equal(Color.Black, px[8 * 16]);
        Assert.Equal(Color.Magenta, px[8 * 16 + 8]);
    }

    [Fact]
    public void OtherMissingAssetsFallBackQuietlyButLogOnce()
    {
        var text = Assets.Load<string>("texts/none");
        var font = Assets.Load<FontHandle>("fonts/none");
        var sound = Assets.Load<SoundHandle>("sfx/none");
        _f.Step();
        Assert.Equal("", text.Result);
        Assert.False(font.Result.IsValid); // the backend's built-in font
        Assert.False(sound.Result.IsValid); // silence
        Assert.Equal(3, _f.Errors.Count());
    }

    [Fact]
    public void FontsAndSoundsLoadByKeyWithoutExtension()
    {
        var font = Assets.Load<FontHandle>("fonts/Sans");
        var sound = Assets.Load<SoundHandle>("sfx/click");
        _f.Step();
        Assert.True(font.Result.IsValid);
        Assert.True(sound.Result.IsValid);
        Assert.Empty(_f.Errors);
    }

    [Fact]
    public void WithoutAudioDeviceSoundsAreSilentWithoutErrors()
    {
        // Switched off before the load runs. The load then succeeds with an invalid handle instead
        // of failing, which is why no error is logged.
        _f.Backend.Audio.IsAvailable = false;
        var sound = Assets.Load<SoundHandle>("sfx/click");
        _f.Step();
        Assert.Equal(AssetStatus.Succeeded, sound.Status);
        Assert.False(sound.Result.IsValid);
        Assert.Empty(_f.Errors);
    }

    private sealed class Card : Component;

    [Fact]
    public void TemplatesAreAssetsByKeyAndByLabels()
    {
        var card = new Template<Card>("Card", n => n.AddComponent<Card>(), active: false);
        Assets.RegisterTemplate(card, labels: ["ui", "FullRes"]);
        Assets.RegisterTemplate(new Template<Card>("Other", n => n.AddComponent<Card>()), labels: ["ui"]);
        var h = Assets.Load<ITemplate>("Card");
        _f.Step();
        var instance = h.Result.InstantiateComponent(new Node("parent"));
        Assert.IsType<Card>(instance);
        Assert.False(instance.Node.ActiveSelf);

        var names = new List<string>();
        // Both templates carry "ui" but only Card also carries "FullRes", so the single result
        // shows that an asset must have all the labels asked for.
        var all = Assets.LoadAll<ITemplate>(["ui", "FullRes"], t => names.Add(t.Name));
        _f.Step();
        Assert.Single(all);
        Assert.Equal(["Card"], names);

        // The key exists, but as a template; asking for it as text fails instead of returning
        // something of another type.
        var wrongType = Assets.Load<string>("Card");
        _f.Step();
        Assert.Equal(AssetStatus.Failed, wrongType.Status);
        // A key that is already registered is refused, not replaced.
        Assert.Throws<InvalidOperationException>(() => Assets.RegisterTemplate(card));
    }

    [Fact]
    public void LoadsStartedByCompletionListenersFinishInTheSamePass()
    {
        AssetHandle<string>? second = null;
        // The second key has no file, which does not matter here: a failed load is done too, so
        // IsDone only tells that it was handled within the same step.
        Assets.Load<string>("texts/hello").Completed += _ => second = Assets.Load<string>("texts/none");
        _f.Step();
        Assert.True(second!.IsDone);
    }

    [Fact]
    public void DefaultRootIsNextToTheExecutable()
    {
        Assert.Equal(Path.Combine(AppContext.BaseDirectory, "assets"), AssetSystem.DefaultRoot);
    }
}
