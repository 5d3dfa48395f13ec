/*
 * A plain value that ParticleSystem keeps in an array and ages in place by reference.
 */
using System.Numerics;

namespace Engine.Particles;

/// <summary>One live particle, in world space.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
    public float Size;
    public Color Color;

    /// <summary>
    /// Without a positive lifetime it counts as fully aged, avoiding a division by zero.
    /// </summary>
    public readonly float NormalizedAge => Lifetime > 0 ? Age / Lifetime : 1;
}
