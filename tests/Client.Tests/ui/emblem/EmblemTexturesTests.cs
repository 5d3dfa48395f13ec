/*
 * Exercises the shared emblem textures and the layered emblem image they are drawn with. The
 * constructor fills the static ResourceHolder with placeholder art before it builds the registry,
 * and Dispose resets that static state before the fixture goes. Requests go through static
 * registry calls; the instance is kept to reach its renderer. Nothing is drawn until the fixture
 * steps frames, so the tests set data first, step, then count ready events and active images.
 */
using AssetUtility;
using Client.Tests.TestSupport;
using Engine.Core;
using tolvApp.models.types;
using tolvApp.resources;
using tolvApp.ui;

namespace Client.Tests.ui.emblem;

public sealed class EmblemTexturesTests : IDisposable
{
    private readonly ClientFixture _f = new();
    private readonly GroupImageTextureRegistry _registry;

    public EmblemTexturesTests()
    {
        new Node("AssetFrameSync").AddComponent<AssetFrameSync>();
        ResourceHolder.InitResources(new PlaceholderArt(_f.Backend.Graphics, _f.Runtime.Assets).BuildResourceHolderData());
        _registry = EmblemTexturesBuilder.Build();
    }

    public void Dispose()
    {
        ResourceHolder.ResetForTests();
        _f.Dispose();
    }

    /// <summary>
    /// The five numbers appear in registry messages in this order, joined by dots: A reads
    /// "0.1.2.0.0".
    /// </summary>
    private static readonly GroupImageData A = new(0, 1, 2, 0, 0), B = new(1, 3, 4, 1, 2), C = new(2, 6, 7, 0, 3);

    [Fact]
    public void UsersShareOneTextureAndTheLastReleaseFreesIt()
    {
        object u1 = "unit1", u2 = "unit2";
        var t1 = GroupImageTextureRegistry.GetTexture(A, u1);
        var t2 = GroupImageTextureRegistry.GetTexture(A, u2);
        Assert.Equal(t1, t2);
        // A user may hold an emblem once, so one release always matches one registration.
        var twice = Assert.Throws<InvalidOperationException>(() => GroupImageTextureRegistry.GetTexture(A, u1));
        Assert.Equal("User unit1 already registered for 0.1.2.0.0", twice.Message);
        // The second user still holds A, so its cache entry must outlive this release.
        GroupImageTextureRegistry.ReleaseTexture(A, u1);
        Assert.True(GroupImageTextureRegistry.CacheEntries.ContainsKey(A));
        GroupImageTextureRegistry.ReleaseTexture(A, u2);
        Assert.False(GroupImageTextureRegistry.CacheEntries.ContainsKey(A));
        var unknown = Assert.Throws<InvalidOperationException>(() =>
        {
            GroupImageTextureRegistry.GetTexture(B, u1);
            GroupImageTextureRegistry.ReleaseTexture(B, u2);
        });
        Assert.Equal("User unit2 not registered for 1.3.4.1.2", unknown.Message);
    }

    [Fact]
    public void EmblemsAskedForInOneFrameAreDrawnOneAfterAnotherInRequestOrder()
    {
        var renderer = (GroupImageTextureRenderer?)null;
        var drawn = new List<GroupImageData>();
        // Logo id 0 (emblem A) is a real part: its drawing must finish like the others.
        foreach (var e in new[] { A, B, C }) GroupImageTextureRegistry.GetTexture(e, "user");
        renderer = _registry.rendererManager!.Renderer!;
        // No frame has been stepped since the requests, so a handler attached here still hears all
        // three drawings.
        renderer.groupImage!.AllImagesReady += () => drawn.Add(renderer.groupImage.CurrentData);
        // The limit of 30 frames turns a stuck renderer into the detailed failure below instead of
        // an endless loop.
        for (var i = 0; i < 30 && drawn.Count < 3; i++) _f.Step();
        Assert.True(drawn.Count == 3, $"prep={renderer.IsPreparingRendering} active={renderer.Node.ActiveInHierarchy} passes={renderer.groupImage!.PassCount} images={renderer.groupImage.SpawnedImages.Count} handles={renderer.groupImage.PartHandleCount} queued={_registry.rendererManager.QueuedCount} log={string.Join(" | ", _f.Log.Select(l => l.Message))}");
        Assert.Equal([A, B, C], drawn);
        Assert.Equal(3, renderer.RenderCount);
        Assert.False(renderer.Node.ActiveSelf);
    }

    [Fact]
    public void AFiveSpriteEmblemThenAThreeSpriteOneHidesTwoLayerImagesAndTheLastValueWins()
    {
        var image = new Node("Emblem").AddComponent<SimpleGroupImage>();
        var ready = 0;
        image.AllImagesReady += () => ready++;
        image.SetData(B); // five parts, one sprite each
        image.SetData(new GroupImageData(3, 5, 6, 2, 1)); // changed before anything drew
        _f.Step(2);
        // Two SetData calls before a step give a single ready event, because drawing waits for a
        // later frame.
        Assert.Equal(1, ready);
        Assert.Equal(5, image.SpawnedImages.Count(i => i.Node.ActiveSelf));
        image.SetData(A);
        _f.Step(2);
        // Layer images are reused: going from five parts to three keeps five images and switches
        // two off.
        Assert.Equal(5, image.SpawnedImages.Count);
        Assert.Equal(3, image.SpawnedImages.Count(i => i.Node.ActiveSelf));
        Assert.Equal(2, ready);
    }

    [Fact]
    public void AnEmblemNamingAPartTheClientLacksDrawsThatLayersPlainPartAndSaysWhich()
    {
        var image = new Node("Emblem").AddComponent<SimpleGroupImage>();
        var ready = 0;
        image.AllImagesReady += () => ready++;
        // The symbol takes its material from the field: the missing field must still bring one.
        image.SetData(new GroupImageData(1, 999, 2, 0, 0));
        _f.Step(2);
        Assert.Equal(1, ready);
        // The missing background is replaced, not skipped, so the three layers are all still
        // active.
        Assert.Equal(3, image.SpawnedImages.Count(i => i.Node.ActiveSelf));
        Assert.Single(_f.Log, l => l.Message.Contains("background part 999", StringComparison.Ordinal));
    }
}
