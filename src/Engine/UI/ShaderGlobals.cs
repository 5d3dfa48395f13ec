/*
 * Keeps global values by property name; Material's Begin, GetVector and GetFloatOrGlobal use an
 * entry only when the material has no value of its own under that name.
 */
using System.Numerics;
using Engine.Backends;

namespace Engine.UI;

/// <summary>One runtime's global shader properties (<see cref="Material.SetGlobalFloat"/> and the rest).</summary>
internal sealed class ShaderGlobals
{
    public readonly Dictionary<string, float> Floats = new();
    public readonly Dictionary<string, Color> Colors = new();
    public readonly Dictionary<string, TextureHandle> Textures = new();
    public readonly Dictionary<string, Vector4> Vectors = new();

    public void Clear()
    {
        Floats.Clear();
        Colors.Clear();
        Textures.Clear();
        Vectors.Clear();
    }
}
