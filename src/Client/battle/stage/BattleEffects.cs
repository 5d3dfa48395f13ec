/*
 * Creates a figure's particle systems and hands them to its UnitAnimator. Attach places each
 * effect on the root or the muzzle and stores it in a field of the animator; Effect does the
 * shared setup. The systems do not start by themselves, so each stays idle until it is played. The
 * muzzle node must exist before Attach is called.
 */
using System.Numerics;
using Engine.Core;
using Engine.Particles;
using Color = Engine.Color;

namespace tolvApp.battle;

/// <summary>The six effects of a figure as world particles: dust at the feet, two muzzle flashes and smoke at the gun, the death flash and the splatter.</summary>
public static class BattleEffects
{
    public static void Attach(UnitAnimator anim, Node root, Node muzzle, FactionPalette palette)
    {
        anim.walkingDust = Effect("walkingDust", root, new Vector3(0, 0.01f, 0), 4, new(0.35f, 0.5f), new(0.05f, 0.12f), new(0.02f, 0.035f),
            new Color(150, 135, 110, 150), Vector3.UnitY, 70, new Vector3(0, -0.05f, 0));
        // The barrel runs along -Y in the gun's space, hence the direction of the three muzzle
        // effects.
        anim.muzzleFlash = Effect("muzzleFlash", muzzle, Vector3.Zero, 3, new(0.05f, 0.08f), new(0.05f, 0.1f), new(0.03f, 0.05f),
            new Color(255, 230, 120, 255), -Vector3.UnitY, 10, Vector3.Zero);
        anim.muzzleFlash2 = Effect("muzzleFlash2", muzzle, Vector3.Zero, 5, new(0.04f, 0.07f), new(0.3f, 0.6f), new(0.008f, 0.015f),
            new Color(255, 180, 60, 255), -Vector3.UnitY, 20, Vector3.Zero);
        anim.muzzleSmoke = Effect("muzzleSmoke", muzzle, Vector3.Zero, 4, new(0.4f, 0.7f), new(0.03f, 0.08f), new(0.025f, 0.045f),
            new Color(200, 200, 200, 110), -Vector3.UnitY, 35, new Vector3(0, 0.08f, 0));
        anim.dieFlash = Effect("dieFlash", root, new Vector3(0, 0.15f, 0), 6, new(0.12f, 0.2f), new(0.2f, 0.4f), new(0.04f, 0.07f),
            new Color(255, 255, 255, 230), Vector3.UnitY, 90, Vector3.Zero);
        anim.splatter = Effect("splatter", root, new Vector3(0, 0.16f, 0), 12, new(0.4f, 0.7f), new(0.25f, 0.55f), new(0.012f, 0.025f),
            new Color(150, 10, 16, 255), Vector3.UnitY, 60, new Vector3(0, -1.2f, 0));
    }

    /// <summary>
    /// The Vector2 arguments are ranges with the smaller value first; lifetime.Y is relied on as
    /// the longest life.
    /// </summary>
    private static ParticleSystem Effect(string name, Node parent, Vector3 at, int burst, Vector2 lifetime, Vector2 speed, Vector2 size,
        Color color, Vector3 direction, float cone, Vector3 gravity)
    {
        var n = new Node(name, parent) { LocalPosition = at };
        var ps = n.AddComponent<ParticleSystem>();
        ps.PlayOnAwake = false;
        ps.Looping = false;
        ps.Duration = lifetime.Y;
        // With no steady emission and no looping, a play gives just the one burst at time 0.
        ps.EmissionRate = 0;
        ps.Bursts.Add(new ParticleBurst(0, burst));
        // Leaves room for two overlapping bursts, with a floor of 8: a burst of 3 gets 8, one of
        // 12 gets 24.
        ps.MaxParticles = Math.Max(8, burst * 2);
        ps.StartLifetime = lifetime;
        ps.StartSpeed = speed;
        ps.StartSize = size;
        ps.StartColor = color;
        ps.Direction = direction;
        ps.ConeAngle = cone;
        ps.Gravity = gravity;
        n.AddComponent<ParticleSystemRenderer>().InWorld = true;
        return ps;
    }
}
