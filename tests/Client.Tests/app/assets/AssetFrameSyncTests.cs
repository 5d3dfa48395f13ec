/*
 * Checks when loads asked for through AssetFrameSync finish and when handles given back to it are
 * really released, driving a test runtime frame by frame. AssetKit builds the fixture, adds a live
 * sync component and registers three small sprites; UpdateProbe lets a test act from inside a
 * frame. A typical test loads, steps, releases and steps again, reading reference counts and the
 * static pending counts in between. The release rule weighs device memory against a threshold from
 * Constants, so tests that depend on it call SetMemory first.
 */
using AssetUtility;
using Client.Tests.TestSupport;
using Engine;
using Engine.Assets;
using Engine.Core;
using Engine.UI;
using tolvApp.models;

namespace Client.Tests.app.assets;

/// <summary>Sprites registered in code, an <see cref="AssetFrameSync"/> alive, and helpers to set the memory rule.</summary>
public sealed class AssetKit : IDisposable
{
    public AssetKit()
    {
        Fixture = new ClientFixture();
        Sync = Fixture.Add<AssetFrameSync>("asset sync");
        foreach (var key in new[] { "icons/a", "icons/b", "icons/c" }) RegisterSprite(key);
    }

    public ClientFixture Fixture { get; }
    public AssetFrameSync Sync { get; }
    public AssetSystem Assets => Fixture.Runtime.Assets;

    /// <summary>
    /// The sprite takes its key as its name, so a test can tell from Result.Name which registration
    /// was loaded.
    /// </summary>
    public void RegisterSprite(string key) =>
        Assets.Register(key, () => Sprite.Create(Fixture.Backend.Graphics, 1, 1, [Color.White], name: key));

    public int References(string key) => Assets.GetReferenceCount<Sprite>(key);

    /// <summary>Constants with the unload threshold on a device of the given memory.</summary>
    public void SetMemory(int deviceMb, int thresholdMb)
    {
        // Both sides of the comparison are in place before MaybeFire announces the constants, so a
        // listener that compares on the announcement sees the new pair.
        ModelPorts.Current.DeviceMemoryMb = () => deviceMb;
        var con = new Constants { version = 1 };
        con.game.unloadThresholdAndroid = thresholdMb;
        Constants.MaybeUpdate(con);
        Constants.MaybeFire();
    }

    public string[] Errors() => Fixture.Log.Where(e => e.Level == LogSeverity.Error).Select(e => e.Message).ToArray();

    public void Step(int frames = 1) => Fixture.Step(frames);

    public void Dispose() => Fixture.Dispose();
}

/// <summary>Runs an action in its update, as a view would.</summary>
public sealed class UpdateProbe : Component
{
    public Action? OnUpdate;
    protected override void Update() => OnUpdate?.Invoke();
}

public sealed class AssetFrameSyncTests : IDisposable
{
    private readonly AssetKit _k = new();

    public void Dispose() => _k.Dispose();

    [Fact]
    public void ALoadStartedInAnUpdateIsDoneByTheEndOfThatFrame()
    {
        AssetHandle<Sprite>? handle = null, chained = null;
        var probe = _k.Fixture.Add<UpdateProbe>("view");
        probe.OnUpdate = () =>
        {
            // Cleared first so that later frames start no second load.
            probe.OnUpdate = null;
            handle = AssetFrameSync.LoadAsset<Sprite>("icons/a");
            // A load started by a completion callback during the pass finishes in the same pass.
            handle.Completed += _ => chained = AssetFrameSync.LoadAsset<Sprite>(new AssetReference("icons/b"));
        };

        _k.Step();

        Assert.True(handle!.IsDone);
        Assert.Equal("icons/a", handle.Result.Name);
        Assert.True(chained!.IsDone);
        Assert.Equal(AssetStatus.Succeeded, chained.Status);
        Assert.Equal(0, AssetFrameSync.PendingLoadCount);
    }

    [Fact]
    public void WithoutTheComponentSuchALoadWouldSpanFrames()
    {
        // DestroyImmediate removes the component before the step, so nothing is left to finish the
        // pending load at the end of that frame.
        Node.DestroyImmediate(_k.Sync.Node);
        AssetHandle<Sprite>? handle = null;
        var probe = _k.Fixture.Add<UpdateProbe>("view");
        probe.OnUpdate = () => { probe.OnUpdate = null; handle = AssetFrameSync.LoadAsset<Sprite>("icons/a"); };

        _k.Step();

        Assert.False(handle!.IsDone);
    }

    [Theory]
    [InlineData(1000, 2000, true)] // short of memory: given back at the end of the frame
    [InlineData(1000, 1000, false)] // at the threshold: kept until the app goes to the background
    [InlineData(4000, 1000, false)]
    public void GivenBackHandlesAreReleasedOnlyWhileMemoryIsShort(int deviceMb, int thresholdMb, bool releasedAtFrameEnd)
    {
        _k.SetMemory(deviceMb, thresholdMb);
        var h = AssetFrameSync.LoadAsset<Sprite>("icons/a");
        _k.Step();

        AssetFrameSync.Release(h);
        // Release only queues the handle; it stays valid, and the sprite stays counted, until the
        // end of a frame decides.
        Assert.True(h.IsValid);
        _k.Step();

        // The comparison is strict: 1000 against 2000 is short and drops the count to 0, while
        // 1000 against 1000 keeps one reference and one queued release.
        Assert.Equal(releasedAtFrameEnd ? 0 : 1, _k.References("icons/a"));
        Assert.Equal(releasedAtFrameEnd ? 0 : 1, AssetFrameSync.PendingReleaseCount);
    }

    [Fact]
    public void BeforeAnyConstantsOnlyThePauseReleasesAndResumeDoesNothing()
    {
        var a = AssetFrameSync.LoadAsset<Sprite>("icons/a");
        var b = AssetFrameSync.LoadAsset<Sprite>("icons/b");
        _k.Step();
        AssetFrameSync.Release(a);
        AssetFrameSync.Release(b);
        _k.Step(3);
        Assert.Equal(1, _k.References("icons/a"));

        _k.Fixture.Runtime.SetPaused(true);

        Assert.False(a.IsValid);
        Assert.False(b.IsValid);
        Assert.Equal(0, _k.References("icons/b"));
        Assert.Equal(0, AssetFrameSync.PendingReleaseCount);

        _k.Fixture.Runtime.SetPaused(false);
        var c = AssetFrameSync.LoadAsset<Sprite>("icons/c");
        // Queued after the resume, so the further SetPaused(false) is what must leave it alone.
        AssetFrameSync.Release(c);
        _k.Fixture.Runtime.SetPaused(false);
        Assert.True(c.IsValid);
    }

    [Fact]
    public void TheMemoryRuleFollowsEachNewConfiguration()
    {
        _k.SetMemory(1000, 2000);
        Assert.True(_k.Sync.ShouldReleaseAssets);
        // No frame runs between the two settings: the announcement alone turns 1000 below 2000
        // (true) into 1000 above 500 (false).
        _k.SetMemory(1000, 500);
        Assert.False(_k.Sync.ShouldReleaseAssets);
    }

    [Fact]
    public void ConstantsHeldBeforeTheComponentStartsAreHeardAtOnce()
    {
        _k.SetMemory(1000, 2000);
        // The constants were announced before this component existed, and no step follows, so it
        // has to pick up the held ones while being added.
        var late = _k.Fixture.Add<AssetFrameSync>("late sync");
        Assert.True(late.ShouldReleaseAssets);
    }

    [Fact]
    public void AMissingKeyIsAFailedLoadNotACrash()
    {
        var h = AssetFrameSync.LoadAsset<Sprite>("icons/none");
        _k.Step();

        Assert.True(h.IsDone);
        Assert.Equal(AssetStatus.Failed, h.Status);
        // An unknown key is reported through the handle's status, but a null key throws at the
        // call itself.
        Assert.Throws<ArgumentNullException>(() => AssetFrameSync.LoadAsset<Sprite>(null!));
    }
}
