/*
 * Follows two sprites of one atlas through load, release and reload in the started client, judging
 * by what is drawn and by the asset reference counts. One icon keeps its sprite throughout; the
 * other gets its sprite from a handle the test releases and later loads again. Frames are stepped
 * between the actions so that loads finish and the recorded draw commands are up to date.
 */
using System.Numerics;
using AssetUtility;
using Engine;
using Engine.Backends.Headless;
using Engine.Core;
using Engine.UI;
using tolvApp.resources;

namespace EndToEnd;

/// <summary>Sprites of atlases in the shipped start-up: each load cuts its own from the atlas, and a release frees only it.</summary>
public sealed class AtlasSpriteEndToEndTests
{
    /// <summary>
    /// Each icon has a tint of its own, which is how its draw commands are found among those of the
    /// client's screens.
    /// </summary>
    private static readonly Color ShownTint = new(250, 1, 1), GivenTint = new(1, 250, 1);

    private static Image Icon(Canvas canvas, string name, float x, Color tint)
    {
        var rt = new Node(name, canvas.Node).AddComponent<RectTransform>();
        // Anchoring at the corner makes x a plain offset: icons 32 wide at 0 and 40 do not
        // overlap.
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.Zero;
        rt.AnchoredPosition = new Vector2(x, 0);
        rt.SizeDelta = new Vector2(32, 32);
        var image = rt.Node.AddComponent<Image>();
        image.Color = tint;
        return image;
    }

    private static DrawCommand[] Drawn(StartupRig rig, Color tint) =>
        rig.Backend.Graphics.Commands.Where(c => c.Kind == DrawKind.Texture && c.Color == tint).ToArray();

    [Fact]
    public void AnIconStaysDrawnWhenAnotherSpriteOfItsAtlasIsReleasedAndTheReleasedOneIsGone()
    {
        using var h = LocalServerScope.Start();
        using var rig = new StartupRig(h.Server.Endpoint);
        rig.StartUp();
        var assets = rig.Runtime.Assets;
        const string atlasTag = "AtlasBuildDefinition_buildings";
        var main = ResourceHolder.Buildings.GetReference("main");
        var barracks = ResourceHolder.Buildings.GetReference("barracks");

        var canvas = new Node("AtlasProbe").AddComponent<Canvas>(c => c.SortingOrder = 30000);
        var shown = Icon(canvas, "Shown", 0, ShownTint);
        shown.SetAssetSprite(main);
        var given = Icon(canvas, "Given", 40, GivenTint);
        // Loaded by hand, unlike the first icon, so the test holds the handle and decides when to
        // release it.
        var handle = AssetFrameSync.LoadAsset<Sprite>(barracks);
        rig.Step();
        given.Sprite = handle.Result;
        rig.Step();

        // The first load asked for the atlas once; both sprites are cut from its pictures.
        Assert.Equal(1, assets.GetReferenceCount<SpriteAtlas>(atlasTag));
        var shownTexture = Assert.Single(Drawn(rig, ShownTint)).TextureId;
        // Kept so that the destroyed sprite can still be inspected after the release.
        var released = given.Sprite!;
        var givenTexture = Assert.Single(Drawn(rig, GivenTint)).TextureId;
        Assert.NotEqual(0, shownTexture);
        Assert.NotEqual(0, givenTexture);

        AssetFrameSync.Release(handle);
        rig.Runtime.SetPaused(true); // the background releases every given-back handle
        rig.Runtime.SetPaused(false);
        rig.Step();

        Assert.True(released.IsDestroyed, "the released sprite was not destroyed");
        Assert.False(released.Texture.IsValid);
        Assert.False(assets.IsLoaded<Sprite>(barracks.RuntimeKey));
        // The image still refers to the destroyed sprite but must draw nothing with it.
        Assert.Empty(Drawn(rig, GivenTint));
        Assert.Equal(shownTexture, Assert.Single(Drawn(rig, ShownTint)).TextureId);

        // Loaded again it is a sprite of its own, cut from the atlas that stayed loaded.
        var again = AssetFrameSync.LoadAsset<Sprite>(barracks);
        rig.Step();
        Assert.NotSame(released, again.Result);
        given.Sprite = again.Result;
        rig.Step();
        // The sprite object is new, but the texture id is the earlier one, since the atlas picture
        // was never unloaded.
        Assert.Equal(givenTexture, Assert.Single(Drawn(rig, GivenTint)).TextureId);
        Assert.Equal(1, assets.GetReferenceCount<SpriteAtlas>(atlasTag));
        // The pattern covers both levels before the message is tested, so neither an error nor a
        // warning may mention the atlas.
        Assert.DoesNotContain(rig.Log, e => e.Level is LogSeverity.Error or LogSeverity.Warning && e.Message.Contains("atlas", StringComparison.Ordinal));
    }
}
