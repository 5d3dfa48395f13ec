using Engine.Core;
using Engine.UI;

namespace tolvApp.ui;

/// <summary>The global shader property that carries the running time.</summary>
public static class VarkTimeUtils
{
    public const string VarkTimeProperty = "_VarkTime";
}

/// <summary>Feeds the scaled time since the start of the game to every shader; placed once in a scene.</summary>
public sealed class VarkTimeUpdater : Component
{
    protected override void Update() => Material.SetGlobalFloat(VarkTimeUtils.VarkTimeProperty, (float)Time.TimeSinceStart);
}
