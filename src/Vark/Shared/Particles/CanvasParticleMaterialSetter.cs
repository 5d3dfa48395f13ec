/*
 * Copies the component's values into a property block on the renderer once, in Awake, so changing
 * the fields afterwards has no effect here.
 */
using Engine;
using Engine.Core;
using Engine.Particles;

namespace Vark.Shared.Particles;

/// <summary>Gives one particle renderer its own dissolve, emission and colour values; the shared material stays as it is.</summary>
public sealed class CanvasParticleMaterialSetter : Component
{
    private static readonly string DissolveSharpness = "_Dissolve_Sharpness";
    private static readonly string EmissivePower = "_Emissive_Power";
    private static readonly string Color1 = "_Color1";

    public ParticleSystemRenderer? psRenderer;
    public float dissolveSharpness;
    public float emissivePower = 1;
    public Color color;

    protected override void Awake()
    {
        // A missing renderer is logged with the node's path and the setup skipped, rather than
        // failing on the null below.
        if (psRenderer == null)
        {
            EngineLog.Error($"CanvasParticleMaterialSetter on '{Node.Path}' has no particle renderer to set");
            return;
        }
        // The values go into a per-renderer block, so other renderers using the same material are
        // unaffected.
        var block = new MaterialPropertyBlock();
        block.SetFloat(DissolveSharpness, dissolveSharpness);
        block.SetFloat(EmissivePower, emissivePower);
        block.SetColor(Color1, color);
        psRenderer.SetPropertyBlock(block);
    }
}
