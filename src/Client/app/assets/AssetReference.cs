namespace AssetUtility;

/// <summary>
/// A key of the asset system held in data: two references are equal when they name the same asset.
/// <see cref="RuntimeKey"/> is the key the asset system is asked for.
/// </summary>
public record AssetReference(string RuntimeKey)
{
    /// <summary>Whether the reference names anything at all.</summary>
    public bool RuntimeKeyIsValid() => !string.IsNullOrEmpty(RuntimeKey);

    public override string ToString() => RuntimeKey;

    /// <summary>The asset system's key of any key object: a string as it is, a reference by its runtime key.</summary>
    public static string KeyOf(object key) => key switch
    {
        null => throw new ArgumentNullException(nameof(key)),
        string s => s,
        AssetReference r => r.RuntimeKey,
        _ => key.ToString() ?? throw new ArgumentException("the key has no text", nameof(key)),
    };
}

/// <summary>A sprite inside a sprite atlas: the asset system's key is the atlas name, "/", the sprite name.</summary>
public sealed record AtlasedSpriteReference(string atlas, string spriteName) : AssetReference(atlas + "/" + spriteName)
{
    public override string ToString() => RuntimeKey;
}
