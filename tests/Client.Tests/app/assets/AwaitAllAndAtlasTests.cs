using AssetUtility;
using Engine;
using Engine.Assets;
using Engine.Backends;
using Engine.UI;
using tolvApp.app;
using tolvApp.resources;

namespace Client.Tests.app.assets;

public sealed class AwaitAllAndAtlasTests : IDisposable
{
    private readonly AssetKit _k = new();

    public void Dispose() => _k.Dispose();

    [Fact]
    public void AwaitingNoHandlesCompletesAtOnce()
    {
        var task = Utils.AwaitAll(Array.Empty<AssetHandle<Sprite>>());

        Assert.True(task.IsCompletedSuccessfully);
        Assert.Empty(task.Result);
    }

    [Fact]
    public void AwaitingFinishedHandlesCompletesBeforeTheCallReturns()
    {
        var a = AssetFrameSync.LoadAsset<Sprite>("icons/a");
        var b = AssetFrameSync.LoadAsset<Sprite>("icons/b");
        _k.Step();

        var task = Utils.AwaitAll([b, a]);

        Assert.True(task.IsCompletedSuccessfully);
        Assert.Equal(["icons/b", "icons/a"], task.Result.Select(s => s.Name));
    }

    [Fact]
    public void PendingHandlesCompleteTheTaskInTheirOrderWithEmptyResultsForFailures()
    {
        var a = AssetFrameSync.LoadAsset<Sprite>("icons/a");
        var bad = AssetFrameSync.LoadAsset<Sprite>("icons/none");
        var c = AssetFrameSync.LoadAsset<Sprite>("icons/c");

        var task = Utils.AwaitAll([a, bad, c]);
        Assert.False(task.IsCompleted);
        _k.Step();

        Assert.True(task.IsCompletedSuccessfully);
        Assert.Equal("icons/a", task.Result[0].Name);
        Assert.Null(task.Result[1]);
        Assert.Equal("icons/c", task.Result[2].Name);
    }

    [Fact]
    public void AHandleGivenBackBeforeItFinishedDoesNotHoldTheWaitForever()
    {
        var a = AssetFrameSync.LoadAsset<Sprite>("icons/a");
        a.Release();

        var task = Utils.AwaitAll([a]);

        Assert.True(task.IsCompletedSuccessfully);
        Assert.Null(task.Result[0]);
    }

    private List<SpriteAtlas> Request(string tag)
    {
        var delivered = new List<SpriteAtlas>();
        SpriteAtlasManager.RequestAtlas(tag, delivered.Add);
        return delivered;
    }

    [Fact]
    public void AtlasRequestsAreAnsweredWithTheFullResolutionAtlasesOfTheTag()
    {
        new PlaceholderArt(_k.Fixture.Backend.Graphics, _k.Assets).BuildResourceHolderData();
        SpriteAtlasProvider.Init();
        SpriteAtlasProvider.Init(); // a second call must not answer twice

        var delivered = Request("AtlasBuildDefinition_outposts");

        var atlas = Assert.Single(delivered);
        Assert.Equal("AtlasBuildDefinition_outposts", atlas.tag);
        Assert.Equal("jewel-big", atlas.GetSprite("jewel-big")?.Name);
        Assert.Equal(1, _k.Assets.GetReferenceCount<SpriteAtlas>("AtlasBuildDefinition_outposts"));
        Assert.Empty(Request("outposts"));
        Assert.Empty(Request("AtlasBuildDefinition_nothing"));
    }

    [Theory]
    [InlineData(false, 8192, true, "full-size atlas not supported ETC2_RGBA8: False, maxTextureSize = 8192")]
    [InlineData(true, 4095, true, "full-size atlas not supported ETC2_RGBA8: True, maxTextureSize = 4095")]
    [InlineData(true, 4096, false, "")]
    public void AWeakDeviceIsToldSoAndGetsTheAtlasesAnyway(bool etc2, int maxSize, bool logged, string line)
    {
        new PlaceholderArt(_k.Fixture.Backend.Graphics, _k.Assets).BuildResourceHolderData();
        SpriteAtlasProvider.SupportsFormat = f => f == CompressedTextureFormat.Etc2Rgba8 && etc2;
        SpriteAtlasProvider.MaxTextureSize = () => maxSize;
        SpriteAtlasProvider.Init();

        var delivered = Request("AtlasBuildDefinition_bikes");

        Assert.Single(delivered);
        Assert.Equal(logged ? [line] : [], _k.Errors());
    }

    [Fact]
    public void TheAtlasSpriteProviderDestroysOnlySprites()
    {
        var destroyed = new List<Sprite>();
        var provider = new VarkAtlasSpriteProvider { destroyed = destroyed.Add };
        var sprite = Sprite.Create(_k.Fixture.Backend.Graphics, 1, 1, [Color.White], name: "s");

        provider.Release("icons/s", sprite);
        provider.Release("icons/t", "not a sprite");
        provider.Release("icons/u", null);

        Assert.Equal([sprite], destroyed);
    }
}
