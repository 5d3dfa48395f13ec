using AssetUtility;
using tolvApp.core;
using tolvApp.models;
using tolvApp.resources;

namespace tolvApp.shop.bikes;

/// <summary>One bike of a collection: the bike of the constants with the player's ownership, number and equipped mark.</summary>
public sealed class BikeModel
{
    public Constants.Bike conBike;
    public AtlasedSpriteReference? backgroundSprite;
    public bool isUnlocked;
    public bool isEquipped;
    public int bikeNumber;

    public BikeModel(Constants.Bike conBike, AtlasedSpriteReference? backgroundSprite, bool isUnlocked, bool isEquipped, int bikeNumber)
    {
        this.conBike = conBike ?? throw new ArgumentNullException(nameof(conBike));
        this.backgroundSprite = backgroundSprite;
        this.isUnlocked = isUnlocked;
        this.isEquipped = isEquipped;
        this.bikeNumber = bikeNumber;
    }

    public int Id => conBike.id;
    public int Limit => conBike.limit;
    public int Price => conBike.price;
    public string Name => conBike.name;
    public string ClassName => conBike.className;

    /// <summary>The bike's picture; none (and an error line) when the art has no picture for the id.</summary>
    public AtlasedSpriteReference? BikeSprite => BikeUtility.Picture(ResourceHolder.BikeImages.Dictionary, Id, "bike picture");

    public int LimitedBikesSold => Models.all?.limitedBikesSold.GetValueOrDefault(Id) ?? 0;

    /// <summary>A limited bike of which every copy is sold.</summary>
    public bool IsSoldOut => Limit > 0 && LimitedBikesSold >= Limit;
}
