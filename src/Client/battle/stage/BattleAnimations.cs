/*
 * Builds and caches the animator graph that figures play. For returns the cached controller of a
 * shape, or has Build make one while the lock is held. Build keys six clips in code, two of them
 * timed by the shape's ShotSeconds, then wires them into four states driven by five parameters.
 * Clips address bones by name, so their tracks must match the bone nodes that BattleFigures
 * creates. Figures of equal shape share one controller instance.
 */
using System.Numerics;
using Engine.Animation;

namespace tolvApp.battle;

/// <summary>
/// The figures' animator controllers, one per shape: locomotion blended from idle to run by "Speed", shooting
/// blended with the hit pose by "ShootHitBalance", death, and the victory cheer. Clips raise the figure's
/// events: footsteps, the firing frame, the end of each shot loop, the death, the hit reaction.
/// </summary>
public static class BattleAnimations
{
    /// <summary>
    /// These are both state names and transition targets. The trigger parameter is a separate
    /// literal, "Victory", and would not follow a change to the constant.
    /// </summary>
    public const string Locomotion = "Locomotion", Shooting = "Shooting", Death = "Death", Victory = "Victory";
    // Process-wide: built from the shape alone, the same in every run; the lock lets runs share it.
    private static readonly Dictionary<UnitShape, AnimatorController> Cache = new();

    public static AnimatorController For(UnitShape shape)
    {
        // Lookup, build and store share one lock, so two runs asking for the same new shape at
        // once cannot build it twice.
        lock (Cache)
        {
            if (Cache.TryGetValue(shape, out var c)) return c;
            c = Build(shape);
            Cache[shape] = c;
            return c;
        }
    }

    /// <summary>
    /// Negative degrees swing a limb that hangs along -Y forward to +Z, so X(-88) holds an arm
    /// almost level; on the upright torso negative leans back. In a product such as X(-40) * Z(-10)
    /// the right-hand turn applies first.
    /// </summary>
    private static Quaternion X(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitX, degrees * MathF.PI / 180f);
    private static Quaternion Z(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathF.PI / 180f);
    private static Quaternion Y(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathF.PI / 180f);

    private static AnimatorController Build(UnitShape shape)
    {
        var idle = new AnimationClip("idle", 1.6f, loop: true)
            .Rotate("torso", (0, X(0)), (0.8f, X(3)), (1.6f, X(0)))
            .Rotate("armR", (0, X(-35)), (0.8f, X(-38)), (1.6f, X(-35)))
            .Rotate("armL", (0, X(-40) * Z(-10)), (0.8f, X(-43) * Z(-10)), (1.6f, X(-40) * Z(-10)))
            .Rotate("legL", (0, X(0)))
            .Rotate("legR", (0, X(0)));
        // The legs mirror each other and cross upright about 0.125 s and 0.375 s, close to the two
        // "Step" events. Each track ends on its first pose so the loop closes without a jump.
        var run = new AnimationClip("run", 0.5f, loop: true)
            .Rotate("legL", (0, X(-35)), (0.25f, X(35)), (0.5f, X(-35)))
            .Rotate("legR", (0, X(35)), (0.25f, X(-35)), (0.5f, X(35)))
            .Rotate("torso", (0, X(10)), (0.125f, X(13)), (0.25f, X(10)), (0.375f, X(13)), (0.5f, X(10)))
            .Rotate("armR", (0, X(-45)), (0.25f, X(-55)), (0.5f, X(-45)))
            .Rotate("armL", (0, X(-50) * Z(-10)), (0.25f, X(-35) * Z(-10)), (0.5f, X(-50) * Z(-10)))
            .AddEvent(0.12f, "Step")
            .AddEvent(0.37f, "Step");
        var len = shape.ShotSeconds;
        // The shot falls a quarter into the loop and the recoil peaks 0.05 s later: with
        // ShotSeconds 0.8, at 0.2 and 0.25. Keys stay in ascending order only while ShotSeconds is
        // above about 0.067.
        var fire = len * 0.25f;
        var shoot = new AnimationClip("shoot_loop", len, loop: true)
            .Rotate("armR", (0, X(-88)), (fire, X(-88)), (fire + 0.05f, X(-100)), (len, X(-88)))
            .Rotate("armL", (0, X(-80) * Y(30)), (len, X(-80) * Y(30)))
            .Rotate("torso", (0, Y(-12)), (fire, Y(-12)), (fire + 0.05f, Y(-12) * X(-6)), (len, Y(-12)))
            .Rotate("head", (0, Y(10)))
            .Rotate("legL", (0, X(-12)))
            .Rotate("legR", (0, X(12)))
            .AddEvent(0, "EnableVfx")
            .AddEvent(fire, "Shoot")
            .AddEvent(len, "EndShootAnimation");
        // Uses the same length as the shooting clip because both are blended in one state; the
        // flinch peaks at a fifth of it, 0.16 s of 0.8.
        var hit = new AnimationClip("hit", len, loop: true)
            .Rotate("torso", (0, X(-4)), (len * 0.2f, X(-22)), (len, X(-4)))
            .Rotate("head", (0, X(-5)), (len * 0.2f, X(-25)), (len, X(-5)))
            .Rotate("armR", (0, X(-70)), (len * 0.2f, X(-40)), (len, X(-70)))
            .Rotate("armL", (0, X(-60) * Z(-20)), (len * 0.2f, X(-20) * Z(-35)), (len, X(-60) * Z(-20)))
            .AddEvent(len * 0.05f, "GetHit")
            .AddEvent(len, "ResetShootHitBalance");
        // Turning the hips by -90 lays the whole rig on its back, since torso and legs hang from
        // them. "Die" is raised at 0.3 s, before the fall ends.
        var die = new AnimationClip("die", 1.1f, loop: false)
            .Rotate("hips", (0, X(0)), (0.5f, X(-80)), (0.7f, X(-88)), (1.1f, X(-90)))
            .Rotate("legL", (0, X(0)), (0.5f, X(25)), (1.1f, X(5)))
            .Rotate("legR", (0, X(0)), (0.5f, X(15)), (1.1f, X(0)))
            .Rotate("armR", (0, X(-60)), (0.5f, X(-150)), (1.1f, X(-170)))
            .Rotate("armL", (0, X(-60)), (0.5f, X(-140) * Z(-20)), (1.1f, X(-165) * Z(-25)))
            .Rotate("head", (0, X(0)), (0.6f, X(-20)), (1.1f, X(-10)))
            .AddEvent(0, "DisableVfx")
            .AddEvent(0.3f, "Die")
            .AddEvent(1.05f, "UpdateShadow");
        var cheer = new AnimationClip("victory", 1.4f, loop: false)
            .Rotate("armR", (0, X(-40)), (0.3f, X(-175)), (0.6f, X(-160)), (0.9f, X(-178)), (1.4f, X(-40)))
            .Rotate("armL", (0, X(-40)), (0.3f, X(-170) * Z(-10)), (0.6f, X(-178) * Z(-10)), (0.9f, X(-165) * Z(-10)), (1.4f, X(-40)))
            .Rotate("torso", (0, X(0)), (0.3f, X(-8)), (1.4f, X(0)))
            .Rotate("hips", (0, X(0)));

        var c = new AnimatorController("unit")
            .AddParameter("Speed", AnimatorParameterType.Float)
            .AddParameter("IsDeath", AnimatorParameterType.Bool)
            .AddParameter("IsShooting", AnimatorParameterType.Bool)
            .AddParameter("Victory", AnimatorParameterType.Trigger)
            .AddParameter("ShootHitBalance", AnimatorParameterType.Float);
        // A Speed of 0 is idle and 0.75 is the full run, so 0.375 lies midway.
        c.AddState(new MotionState(Locomotion, "Speed", [new BlendChild(0, idle), new BlendChild(0.75f, run)]))
            .AddTransition(new AnimatorTransition(Shooting, 0.15f, null, new AnimatorCondition("IsShooting", AnimatorConditionMode.If)))
            .AddTransition(new AnimatorTransition(Victory, 0.2f, null, new AnimatorCondition("Victory", AnimatorConditionMode.If)));
        c.AddState(new MotionState(Shooting, "ShootHitBalance", [new BlendChild(0, shoot), new BlendChild(1, hit)]))
            .AddTransition(new AnimatorTransition(Locomotion, 0.2f, null, new AnimatorCondition("IsShooting", AnimatorConditionMode.IfNot)));
        c.AddState(new MotionState(Death, die));
        c.AddState(new MotionState(Victory, cheer))
            .AddTransition(new AnimatorTransition(Locomotion, 0.25f, 1f));
        // Death can interrupt the other states, and no transition leads out of it: clearing
        // "IsDeath" does not revive the figure.
        c.AddAnyStateTransition(new AnimatorTransition(Death, 0.1f, null, new AnimatorCondition("IsDeath", AnimatorConditionMode.If)));
        return c;
    }
}
