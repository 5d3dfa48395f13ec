using AssetUtility;
using Engine.Core;
using Engine.UI;
using tolvApp.ui;
using Vark.Shared.UI;

namespace tolvApp.battle.campaign;

/// <summary>The tiled city under the campaign's pins.</summary>
public sealed class CityBackground : Component
{
    public const int Rows = 20;

    public CityTileBackgroundScroller? scroller;
    public IndexedAtlasedSpriteReferences? cityTiles;

    protected override void OnEnable()
    {
        if (scroller == null || cityTiles == null) return;
        var data = new CityTileBackgroundScroller.Data[Rows];
        var one = new CityTileBackgroundScroller.Data(cityTiles);
        for (var i = 0; i < Rows; i++) data[i] = one;
        scroller.SetData(data, 0, 0);
        scroller.SettleImmediately();
    }
}

/// <summary>The rows of city tiles.</summary>
public sealed class CityTileBackgroundScroller : VariableSizeInfiniteScroller<CityTileBackgroundScroller.Data>
{
    public new sealed class Data(IndexedAtlasedSpriteReferences cityTiles)
    {
        private readonly IndexedAtlasedSpriteReferences _cityTiles = cityTiles;

        /// <summary>The fixed tile of row x, column y; none when there are no tiles.</summary>
        public AtlasedSpriteReference? GetCityTileSprite(int x, int y)
        {
            var refs = _cityTiles.references;
            if (refs.Length == 0) return null;
            return refs[Math.Clamp(CampaignRules.CityTileIndex(x, y, refs.Length), 0, refs.Length - 1)];
        }
    }

    public CityTileBackgroundScrollerEntry? template;

    protected override Entry EntryTemplate => template ?? throw new InvalidOperationException("city background without a row template");
}

/// <summary>One row of city tiles.</summary>
public sealed class CityTileBackgroundScrollerEntry : VariableSizeInfiniteScroller<CityTileBackgroundScroller.Data>.Entry
{
    public Image[] images = [];

    public override void Render(CityTileBackgroundScroller.Data[] data, int index)
    {
        base.Render(data, index);
        var first = data[0];
        for (var y = 0; y < images.Length; y++) images[y].SetAssetSprite(first.GetCityTileSprite(index, y));
    }

    /// <summary>
    /// Every image takes a tile drawn from <paramref name="random"/>, each on its own; a caller that seeds the
    /// generator the same way gets the same fill again.
    /// </summary>
    public void FillRandomly(IndexedAtlasedSpriteReferences cityTiles, Random random)
    {
        ArgumentNullException.ThrowIfNull(cityTiles);
        ArgumentNullException.ThrowIfNull(random);
        var refs = cityTiles.references;
        if (refs.Length == 0) return;
        var picked = RandomIndices(refs.Length, images.Length, random);
        for (var i = 0; i < images.Length; i++) images[i].SetAssetSprite(refs[picked[i]]);
    }

    /// <summary>The tile indices <see cref="FillRandomly"/> gives a row of <paramref name="count"/> images.</summary>
    public static int[] RandomIndices(int tileCount, int count, Random random)
    {
        var r = new int[count];
        for (var i = 0; i < r.Length; i++) r[i] = random.Next(tileCount);
        return r;
    }
}
