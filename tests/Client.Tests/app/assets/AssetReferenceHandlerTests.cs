/*
 * Tests how AssetReferenceHandler swaps one loaded asset for another without a gap and without
 * losing a handle. A new key starts a load in Handle while the asset on display stays held in
 * OldHandle; on success the callback runs and the old handle is given back. The device is set
 * short of memory, so a returned handle shows up as a reference count of 0 after the next step.
 */
using AssetUtility;
using AssetUtility.Handler;
using Engine.Assets;
using Engine.UI;

namespace Client.Tests.app.assets;

public sealed class AssetReferenceHandlerTests : IDisposable
{
    private readonly AssetKit _k = new();
    /// <summary>
    /// One entry per callback, so the list shows order and repeats as well as the last asset.
    /// </summary>
    private readonly List<string> _shown = new();
    private readonly AssetReferenceHandler<Sprite> _handler;

    public AssetReferenceHandlerTests()
    {
        _k.SetMemory(deviceMb: 100, thresholdMb: 200); // short of memory: given-back assets go at the frame's end
        _handler = new AssetReferenceHandler<Sprite>(s => _shown.Add(s.Name));
    }

    public void Dispose() => _k.Dispose();

    [Fact]
    public void ThePreviousAssetStaysHeldUntilTheNewOneArrived()
    {
        _handler.SetAssetReference("icons/a");
        _k.Step();
        Assert.Equal(["icons/a"], _shown);

        _handler.SetAssetReference(new AssetReference("icons/b"));
        Assert.Equal(["icons/a"], _shown);
        Assert.Equal(1, _k.References("icons/a"));

        _k.Step();

        Assert.Equal(["icons/a", "icons/b"], _shown);
        Assert.Equal(0, _k.References("icons/a"));
        Assert.Null(_handler.OldHandle);
        Assert.Equal("icons/b", _handler.Result.Name);
    }

    [Fact]
    public void AnAlreadyLoadedAssetIsShownAtOnce()
    {
        var keep = AssetFrameSync.LoadAsset<Sprite>("icons/a");
        _k.Step();

        _handler.SetAssetReference("icons/a");

        // The other handle keeps the sprite loaded, so the callback runs inside SetAssetReference,
        // with no step in between.
        Assert.Equal(["icons/a"], _shown);
        AssetFrameSync.Release(keep);
    }

    [Fact]
    public void TheSameKeyTwiceStartsOneLoad()
    {
        _handler.SetAssetReference(new AtlasedSpriteReference("icons", "a"));
        _handler.SetAssetReference(new AtlasedSpriteReference("icons", "a"));

        // The two references are separate objects with the same key, so keys are compared by
        // value; otherwise a second load would be pending.
        Assert.Equal(1, AssetFrameSync.PendingLoadCount);
        Assert.Equal(1, _k.References("icons/a"));
    }

    [Fact]
    public void AFailedLoadKeepsThePreviousAssetAndGivesTheFailedHandleBack()
    {
        _handler.SetAssetReference("icons/a");
        _k.Step();

        _handler.SetAssetReference("icons/missing");
        _k.Step();

        Assert.Equal(["icons/a"], _shown);
        Assert.Contains("Couldn't load result for key icons/missing", _k.Errors());
        // The remaining reference belongs to OldHandle, which goes on holding the displayed asset
        // after the failed handle is released.
        Assert.Equal(1, _k.References("icons/a"));
        Assert.NotNull(_handler.OldHandle);
        Assert.False(_handler.Handle!.IsValid);
    }

    [Fact]
    public void KeysReplacedWithinOneFrameLeakNoHandle()
    {
        _handler.SetAssetReference("icons/a");
        _k.Step();

        _handler.SetAssetReference("icons/b");
        _handler.SetAssetReference("icons/c");
        Assert.Equal(1, _k.References("icons/a")); // still on display
        _k.Step();

        // icons/b was replaced before it finished, so it is never shown, yet its handle must still
        // be given back.
        Assert.Equal(["icons/a", "icons/c"], _shown);
        Assert.Equal(0, _k.References("icons/a"));
        Assert.Equal(0, _k.References("icons/b"));
        Assert.Equal(1, _k.References("icons/c"));
    }

    [Fact]
    public void ACompletionOfAHandleThatIsNoLongerCurrentChangesNothing()
    {
        _handler.SetAssetReference("icons/a");
        _k.Step();
        var stray = AssetFrameSync.LoadAsset<Sprite>("icons/b");
        _k.Step();

        // Called directly with a handle the handler never started; it logs an error and keeps the
        // display.
        _handler.OnComplete(stray);

        Assert.Equal(["This shouldn't happen!"], _k.Errors());
        Assert.Equal(["icons/a"], _shown);
        AssetFrameSync.Release(stray);
    }

    [Fact]
    public void DisposeGivesBothHandlesBack()
    {
        _handler.SetAssetReference("icons/a");
        _k.Step();
        _handler.SetAssetReference("icons/b");

        // At this point icons/a is held as the old handle and icons/b is still loading; both must
        // go, and the late load must not reach the callback.
        _handler.Dispose();
        _k.Step();

        Assert.Null(_handler.Key);
        Assert.Equal(0, _k.References("icons/a"));
        Assert.Equal(0, _k.References("icons/b"));
        Assert.Equal(["icons/a"], _shown);
        Assert.Throws<ArgumentNullException>(() => _handler.SetAssetReference(null!));
    }
}
