using AssetUtility;

namespace tolvApp.shop.bikes;

/// <summary>A collection: every bike of the constants, which of them are owned, and the equipped one.</summary>
public sealed class BikesModel
{
    public BikeModel[] bikes = [];
    /// <summary>Positions in <see cref="bikes"/> of the owned bikes, in the constants' order.</summary>
    public int[] unlockedBikeIndices = [];
    /// <summary>Position in <see cref="unlockedBikeIndices"/> of the equipped bike; -1 when none.</summary>
    public int equippedUnlockedBikeIndex = -1;
    public BikeModel? equippedBikeModel;
    public AtlasedSpriteReference? backgroundSprite;

    public int UnlockedCount => unlockedBikeIndices.Length;

    public BikeModel UnlockedBike(int position) => bikes[unlockedBikeIndices[position]];
}
