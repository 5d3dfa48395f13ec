/*
 * Times one steady frame of a recycling list of avatar rows on a headless backend. Setup composes
 * the client, builds one row as the list's entry, hands the scroller its looks and steps the
 * runtime until the visible avatars are composed. SteadyFrame then only steps that same runtime,
 * so what Setup left in the scene is exactly what gets timed.
 */
using tolvApp.ui;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Backends.Headless;
using Engine.Core;
using Engine.UI;
using tolvApp.app.ui;
using tolvApp.models.types;
using tolvApp.resources;
using tolvApp.shop.pages;
using tolvApp.social.avatar;
using Vark.Shared.UI;

namespace Bench;

/// <summary>
/// A recycling list whose rows each show an avatar, 100 or 1,000 rows with about 20 on screen. Every avatar is
/// one composed picture, so a steady frame costs the same for both and allocates nothing.
/// </summary>
[MemoryDiagnoser]
public class AvatarListBench
{
    [Params(100, 1_000)]
    public int Rows;

    private HeadlessBackend _backend = null!;
    private Runtime _runtime = null!;
    private tolvApp.app.composition.ClientContext _context = null!;

    public sealed class AvatarScroller : InfiniteScroller<Look>;

    public sealed class AvatarRow : InfiniteScroller<Look>.Entry
    {
        public ProfileImage? image;
        public override void SetData(Look data) => image!.SetData(data);
    }

    /// <summary>
    /// The differing divisors mix the parts: row 0 gets every optional item, while row 7 gets body
    /// 5, hair 10 and a mask but no glasses or vest. At most 24 different looks come out, however
    /// many rows there are.
    /// </summary>
    private static Look LookOf(int i) => new()
    {
        body = i % 2 == 0 ? 1 : 5, hair = i % 3 == 0 ? 11 : 10, legs = 20 + i % 2, shirt = 30 + i % 2,
        glasses = i % 4 == 0 ? 40 : 0, vest = i % 5 == 0 ? 70 : 0, mask = i % 7 == 0 ? 2 : 0,
    };

    [GlobalSetup]
    public void Setup()
    {
        _backend = new HeadlessBackend(1280, 720);
        _runtime = new Runtime(_backend);
        _context = tolvApp.app.composition.ClientComposition.Compose();
        ResourceHolder.InitAvatarItems(new PlaceholderArt(_backend.Graphics, _runtime.Assets).BuildAvatarItemData());
        var canvas = new Node("Canvas").AddComponent<Canvas>();
        canvas.RectTransform.SizeDelta = new Vector2(1280, 720);
        var (viewport, content) = ShopItemsBuilder.List(canvas.Node);
        var row = new Node("Row", content.Node).AddComponent<RectTransform>();
        row.AnchorMin = new Vector2(0, 1);
        row.AnchorMax = Vector2.One;
        row.Pivot = new Vector2(0.5f, 1);
        // The anchors stretch the row across the content's width, so only the height is fixed: 720
        // / 36 gives 20 rows to a screen.
        row.SizeDelta = new Vector2(0, 36);
        var avatarRt = PageKit.At(row.Node, "Avatar", new Vector2(0, 0.5f), new Vector2(30, 0), new Vector2(32, 32));
        var image = avatarRt.Node.AddComponent<ProfileImage>();
        PageKit.Text(PageKit.At(row.Node, "Name", new Vector2(0, 0.5f), new Vector2(300, 0), new Vector2(400, 32)), "Rider", 20, Color.White);
        row.Node.AddComponent<AvatarRow>(r => r.image = image);
        var list = viewport.Node.AddComponent<AvatarScroller>();
        _runtime.Step(1f / 60);
        list.SetData(Enumerable.Range(0, Rows).Select(LookOf).ToArray());
        for (var i = 0; i < 120; i++) _runtime.Step(1f / 60);
        var shown = viewport.Node.GetComponentsInChildren<ProfileImage>().Where(p => p.Node.ActiveInHierarchy).ToList();
        // Stops the run if too few rows show or a picture is still pending, since the timed frames
        // would then include composing work. The count also matters because All is true for an
        // empty list.
        if (shown.Count < 15 || !shown.All(p => p.IsComposed))
            throw new InvalidOperationException("the visible avatars were not composed: " + shown.Count(p => p.IsComposed) + " of " + shown.Count);
    }

    [Benchmark(Baseline = true)]
    public void SteadyFrame() => _runtime.Step(1f / 60);

    [GlobalCleanup]
    public void Cleanup()
    {
        _context.Dispose();
        _runtime.Dispose();
        _backend.Dispose();
    }
}
