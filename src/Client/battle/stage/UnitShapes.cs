namespace tolvApp.battle;

/// <summary>How a unit type's figure is built: proportions, headgear and gun, so the six types read apart by silhouette.</summary>
public readonly record struct UnitShape(float Width, float Height, float Head, float GunLength, float GunThickness, Headgear Headgear, bool Shield, bool Pack, float ShotSeconds)
{
    public static UnitShape Standard => new(1, 1, 1, 0.6f, 1, Headgear.Helmet, false, false, 0.6f);
}

public enum Headgear { None, Helmet, Cap, Hood, Beret }

public static class UnitShapes
{
    /// <summary>The shape of a unit type; types of one template share it.</summary>
    public static UnitShape Of(string type) => type switch
    {
        "assault" or "assault2" => new(1.05f, 1, 1, 0.65f, 1.1f, Headgear.Helmet, false, false, 0.6f),
        "engineer" or "gunner" => new(1.25f, 0.95f, 1, 0.45f, 1.6f, Headgear.Cap, false, true, 0.7f),
        "recon" or "sniper" => new(0.85f, 1.05f, 0.95f, 1.1f, 0.7f, Headgear.Hood, false, false, 0.9f),
        "specops" or "response" => new(0.9f, 1.1f, 1, 0.4f, 1, Headgear.Beret, false, false, 0.5f),
        "support" or "support2" => new(1.4f, 1, 1.05f, 0.8f, 1.8f, Headgear.Helmet, false, true, 0.8f),
        "trooper" or "trooper2" => new(1, 1, 1, 0.55f, 1, Headgear.Helmet, true, false, 0.6f),
        _ => UnitShape.Standard,
    };
}
