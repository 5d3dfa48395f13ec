using Engine.Rendering.PostProcessing;

namespace tolvApp.battle;

/// <summary>The death flash's strength in a volume profile; active while above 0.</summary>
public sealed class DeathOverlayComponent : VolumeComponent
{
    public DeathOverlayComponent() => intensity = Parameter(new ClampedFloatParameter(0, 0, 2, overrideState: true));

    public readonly ClampedFloatParameter intensity;

    public override bool IsActive() => intensity.Value > 0;

    public override bool IsTileCompatible() => true;
}
