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

    /// <summary>The badge of a stage; an achievement with fewer stages than the bundle takes the top badges.</summary>
    public Sprite GetSprite(int achievementStage, int achievementMaxStage)
    {
        if (achievementStage == 0) return Bundle[0];
        var key = Math.Clamp(achievementStage + (MaxStage - achievementMaxStage), 1, Math.Max(1, MaxStage));
        return Bundle[key];
    }
}
