/*
 * Covers two users of asset handles: Utils.AwaitAll, which turns a list of handles into one task,
 * and the atlas side, where sprites are cut from atlases requested by tag. The await tests vary
 * whether the handles are finished, pending, failed or released when the call is made. The atlas
 * tests first let PlaceholderArt register its data, then ask for an atlas or load a sprite by an
 * "atlas/name" key and check counts, textures and logged errors.
 */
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
        // Results follow the order of the handles passed in, not the order in which they were
        // loaded.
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
        // A failure leaves null in its own slot, so the results keep the indexes of the handles
        // and the task still succeeds.
        Assert.Null(task.Result[1]);
        Assert.Equal("icons/c", task.Result[2].Name);
    }

    [Fact]
    public void AHandleGivenBackBeforeItFinishedDoesNotHoldTheWaitForever()
    {
        var a = AssetFrameSync.LoadAsset<Sprite>("icons/a");
        // Released directly on the handle, not through AssetFrameSync, so it is invalid at once
        // and no completion can be waited for.
        a.Release();

        var task = Utils.AwaitAll([a]);

        Assert.True(task.IsCompletedSuccessfully);
        Assert.Null(task.Result[0]);
    }

    /// <summary>
    /// Collects what the callback delivers. The tests read the list without stepping a frame, so an
    /// answer has to come during RequestAtlas.
    /// </summary>
    private List<SpriteAtlas> Request(string tag)
    {
        var delivered = new List<SpriteAtlas>();
        _k.Fixture.Context.Atlases.RequestAtlas(tag, delivered.Add);
        return delivered;
    }

    [Fact]
    public void AtlasRequestsAreAnsweredOnceWithTheFullResolutionAtlasesOfTheTag()
    {
        new PlaceholderArt(_k.Fixture.Backend.Graphics, _k.Assets).BuildResourceHolderData();

        var delivered = Request("AtlasBuildDefinition_outposts");

        var atlas = Assert.Single(delivered);
        Assert.Equal("AtlasBuildDefinition_outposts", atlas.tag);
        Assert.Equal("jewel-big", atlas.GetSprite("jewel-big")?.Name);
        Assert.Equal(1, _k.Assets.GetReferenceCount<SpriteAtlas>("AtlasBuildDefinition_outposts"));
        // The full tag is required: the short name "outposts" delivers nothing, and like an
        // unknown tag it logs no error.
        Assert.Empty(Request("outposts"));
        Assert.Empty(Request("AtlasBuildDefinition_nothing"));
        Assert.Empty(_k.Errors());
    }

    [Fact]
    public void EachLoadOfAnAtlasedSpriteIsCutAnewFromTheAtlasItsFirstLoadAskedFor()
    {
        new PlaceholderArt(_k.Fixture.Backend.Graphics, _k.Assets).BuildResourceHolderData();
        const string tag = "AtlasBuildDefinition_outposts";
        // Shows that the atlas is not loaded up front, so the sprite loads below are what bring it
        // in.
        Assert.False(_k.Assets.IsLoaded<SpriteAtlas>(tag));

        var first = AssetFrameSync.LoadAsset<Sprite>("outposts/car");
        var other = AssetFrameSync.LoadAsset<Sprite>("outposts/car-big");
        _k.Step();
        var atlas = _k.Fixture.Context.Atlases.GetAtlas(tag)!;
        var firstSprite = first.Result;
        first.Release();
        var second = AssetFrameSync.LoadAsset<Sprite>("outposts/car");
        _k.Step();

        // Three sprite loads share a single reference to the atlas; releasing the first sprite
        // does not drop it.
        Assert.Equal(1, _k.Assets.GetReferenceCount<SpriteAtlas>(tag));
        // The second load of the same key gives a new Sprite object, but its texture is the one
        // the atlas holds for that name.
        Assert.NotSame(firstSprite, second.Result);
        Assert.Equal(atlas.GetSprite("car")!.Texture, second.Result.Texture);
        Assert.NotEqual(second.Result.Texture, other.Result.Texture);
        Assert.Equal("car", second.Result.Name);
        Assert.Empty(_k.Errors());
    }

    /// <summary>
    /// The limit lies between 4095 and 4096: the first logs an error, the second does not. ETC2
    /// support only changes the text of the message, and the atlas is delivered in every row.
    /// </summary>
    [Theory]
    // Our atlases are plain RGBA8: a device without ETC2 still takes them.
    [InlineData(false, 8192, "")]
    [InlineData(true, 4095, "full-size atlas not supported ETC2_RGBA8: True, maxTextureSize = 4095")]
    [InlineData(false, 2048, "full-size atlas not supported ETC2_RGBA8: False, maxTextureSize = 2048")]
    [InlineData(true, 4096, "")]
    public void ADeviceTooSmallForAFullSizePageIsToldSoAndGetsTheAtlasesAnyway(bool etc2, int maxSize, string line)
    {
        new PlaceholderArt(_k.Fixture.Backend.Graphics, _k.Assets).BuildResourceHolderData();
        var device = _k.Fixture.Backend;
        device.MaxTextureSize = maxSize;
        if (etc2) device.SupportedFormats.Add(CompressedTextureFormat.Etc2Rgba8);

        var delivered = Request("AtlasBuildDefinition_bikes");

        Assert.Single(delivered);
        Assert.Equal(line.Length > 0 ? [line] : [], _k.Errors());
    }

    [Fact]
    public void TheAtlasSpriteProviderDestroysOnlySpritesAndNeverTheirTexture()
    {
        var provider = new VarkAtlasSpriteProvider();
        var picture = Sprite.Create(_k.Fixture.Backend.Graphics, 1, 1, [Color.White], name: "s");
        var cut = new SpriteAtlas("AtlasBuildDefinition_t", [KeyValuePair.Create("s", (Func<Sprite>)(() => picture))]).GetSprite("s")!;
        var texture = cut.Texture;

        provider.Release("t/s", cut);
        // A value that is not a sprite, or null, must pass without an exception.
        provider.Release("t/u", "not a sprite");
        provider.Release("t/v", null);

        Assert.True(cut.IsDestroyed);
        // The destroyed cut no longer gives a valid texture, so the texture's survival is checked
        // through the source picture, which still has the one noted before the release.
        Assert.False(cut.Texture.IsValid);
        Assert.False(picture.IsDestroyed);
        Assert.Equal(texture, picture.Texture);
    }
}
