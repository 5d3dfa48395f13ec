/*
 * Follows an Image from a key to a displayed sprite and back to an empty, released state.
 * SetAssetSprite puts an AssetImageHandler on the image's node when there is a key to load; the
 * handler then keeps the key, and the sprite appears once a frame has been stepped. The later
 * tests cover handlers that take their references from fields and one that holds an instance of a
 * template instead of a sprite.
 */
using System.Numerics;
using AssetUtility;
using AssetUtility.Handler;
using Engine.Core;
using Engine.UI;

namespace Client.Tests.app.assets;

public sealed class AssetImageTests : IDisposable
{
    private readonly AssetKit _k = new();
    private readonly Node _canvas;

    public AssetImageTests()
    {
        // With 100 MB against a threshold of 200 the device is short of memory, so handles given
        // back are released at the frame's end. Without this the tests that expect a count of 0
        // would still see 1, held by the release queue.
        _k.SetMemory(deviceMb: 100, thresholdMb: 200);
        _canvas = new Node("Canvas");
        _canvas.AddComponent<Canvas>();
    }

    public void Dispose() => _k.Dispose();

    private Image NewImage(string name = "icon")
    {
        var node = new Node(name, _canvas);
        var rt = node.AddComponent<RectTransform>();
        rt.SizeDelta = new Vector2(32, 32);
        return node.AddComponent<Image>();
    }

    [Fact]
    public void SetAssetSpriteShowsTheSpriteByTheEndOfTheFrame()
    {
        var image = NewImage();

        image.SetAssetSprite("icons/a");
        _k.Step();

        Assert.Equal("icons/a", image.Sprite?.Name);
        Assert.NotNull(image.Node.GetComponent<AssetImageHandler>());

        image.SetAssetSprite(new AtlasedSpriteReference("icons", "b"));
        Assert.Equal("icons/a", image.Sprite?.Name); // no empty frame while the key changes
        _k.Step();
        Assert.Equal("icons/b", image.Sprite?.Name);
    }

    [Fact]
    public void ACopiedImageLoadsItsOwnSpriteAndLeavesTheOriginalsAlone()
    {
        var image = NewImage();
        image.SetAssetSprite("icons/a");
        _k.Step();

        var copy = NodeCopy.Instantiate(image.Node, _canvas).GetComponent<Image>()!;
        // The source node already has a handler holding icons/a. The copy must load through its
        // own state, or this call would change the original's picture as well.
        copy.SetAssetSprite(new AtlasedSpriteReference("icons", "b"));
        _k.Step();

        Assert.Equal("icons/b", copy.Sprite?.Name);
        Assert.Equal("icons/a", image.Sprite?.Name);
    }

    [Fact]
    public void ClearingAnImageWithoutAHandlerAddsNothing()
    {
        var image = NewImage();
        // The component count also catches a handler added merely to be told there is no key.
        var count = image.Node.Components.Count;

        image.SetAssetSprite(null);

        Assert.Equal(count, image.Node.Components.Count);
        Assert.Null(image.Node.GetComponent<AssetImageHandler>());
    }

    [Fact]
    public void ClearingAnImageWithAHandlerEmptiesItButKeepsItEnabled()
    {
        var image = NewImage();
        image.SetAssetSprite("icons/a");
        _k.Step();

        image.SetAssetSprite(null);
        _k.Step();

        Assert.Null(image.Sprite);
        // Clearing leaves the image enabled, unlike deactivating its node, which also disables the
        // image.
        Assert.True(image.Enabled);
        Assert.Null(image.Node.GetComponent<AssetImageHandler>()!.Key);
        Assert.Equal(0, _k.References("icons/a"));
    }

    [Fact]
    public void ADeactivatedImageIsEmptyAndDisabledAndReloadsItsKeyWhenReactivated()
    {
        var image = NewImage();
        image.SetAssetSprite("icons/a");
        _k.Step();

        image.Node.SetActive(false);
        _k.Step();

        Assert.Null(image.Sprite);
        Assert.False(image.Enabled);
        Assert.Equal(0, _k.References("icons/a"));

        image.Node.SetActive(true);
        _k.Step();

        Assert.Equal("icons/a", image.Sprite?.Name);
        Assert.True(image.Enabled);
        // The count goes from 1 to 0 and back to 1: deactivation gives up the sprite but not the
        // key, which is why no new SetAssetSprite call is needed.
        Assert.Equal(1, _k.References("icons/a"));
    }

    [Fact]
    public void ADestroyedImageGivesItsAssetBack()
    {
        var image = NewImage();
        image.SetAssetSprite("icons/a");
        _k.Step();

        Node.Destroy(image.Node);
        // Two frames leave room for the deferred destruction and then for the release at a frame's
        // end.
        _k.Step(2);

        Assert.Equal(0, _k.References("icons/a"));
    }

    [Fact]
    public void TheBehaviourRefusesAMissingKey()
    {
        var handler = NewImage().Node.AddComponent<AssetImageHandler>();
        // Null means "clear" only to the image's SetAssetSprite; the handler's own method rejects
        // it.
        Assert.Throws<ArgumentNullException>(() => handler.SetAssetReference(null!));
    }

    [Fact]
    public void ASerializedHandlerLoadsItsBuilderReferenceWhenCreated()
    {
        // Created inactive so that the fields are filled before activation makes the handler load
        // from them.
        var node = new Node("serialized", _canvas, active: false);
        node.AddComponent<RectTransform>();
        var image = node.AddComponent<Image>();
        var handler = node.AddComponent<AssetImageSerializedHandler>(h =>
        {
            h.sprite = new AssetReference("icons/a");
            h.atlasedSprite = new AtlasedSpriteReference("icons", "c");
        });

        node.SetActive(true);
        _k.Step();

        // Both references are set, and the atlased one wins: icons/c is shown, not icons/a.
        Assert.Equal(new AtlasedSpriteReference("icons", "c"), handler.Key);
        Assert.Equal("icons/c", image.Sprite?.Name);
    }

    [Fact]
    public void ASerializedHandlerWithoutReferencesFailsWhenCreated()
    {
        var node = new Node("serialized", _canvas);
        node.AddComponent<RectTransform>();
        node.AddComponent<AssetImageSerializedHandler>();

        // The exception from the handler's creation ends up in the log instead of reaching the
        // code that adds the component, so the test looks for it there.
        Assert.Contains(_k.Fixture.Log, e => e.Exception is ArgumentNullException);
    }

    [Fact]
    public void AChildInstanceHandlerKeepsOneInstanceOfTheLoadedTemplate()
    {
        _k.Assets.RegisterTemplate(new Template<RectTransform>("badge", n => n.AddComponent<RectTransform>()), "templates/badge");
        _k.Assets.RegisterTemplate(new Template<RectTransform>("star", n => n.AddComponent<RectTransform>()), "templates/star");
        var host = new Node("slot", _canvas).AddComponent<AssetChildInstanceHandler>();

        host.SetAssetReference("templates/badge");
        _k.Step();
        var first = host.Instance!;
        Assert.Same(host.Node, first.Parent);

        host.SetAssetReference("templates/star");
        _k.Step();
        // Only one instance lives at a time: the badge is destroyed when the star arrives, and the
        // children list proves nothing is left beside it.
        Assert.False(first.IsAlive);
        Assert.Equal(["star"], host.Node.Children.Select(c => c.Name));

        // Deactivating the host removes the instance as well, not just its visibility.
        host.Node.SetActive(false);
        _k.Step();
        Assert.Empty(host.Node.Children);
        Assert.Null(host.Instance);
    }
}
