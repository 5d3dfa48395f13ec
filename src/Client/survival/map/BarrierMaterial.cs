using System.Numerics;

namespace tolvApp.survival.map;

/// <summary>The vector properties of the barrier's shader, shared by every renderer that uses it.</summary>
public sealed class BarrierMaterial
{
    private readonly Dictionary<string, Vector4> _vectors = [];

    public void SetVector(string name, Vector4 value) => _vectors[name] = value;

    public Vector4 GetVector(string name) => _vectors.GetValueOrDefault(name);

    public IReadOnlyDictionary<string, Vector4> Vectors => _vectors;
}
