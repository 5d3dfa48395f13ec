using Engine.UI;
using tolvApp.resources;

namespace tolvApp.social;

/// <summary>The badges of one achievement kind by stage; the highest key is the last stage.</summary>
public sealed class AchievementSpriteBundle
{
    public AchievementSpriteBundle(ResourceHolder.Bundle<int, Sprite> bundle)
    {
        ArgumentNullException.ThrowIfNull(bundle);
        Bundle = bundle;
        var max = -1;
        foreach (var (key, _) in bundle) max = Math.Max(max, key);
        MaxStage = max;
    }

    public ResourceHolder.Bundle<int, Sprite> Bundle { get; }
    /// <summary>The highest key of the bundle; -1 when it is empty.</summary>
    public int MaxStage { get; }

    public Sprite this[int stage] => Bundle[stage];
}
