/*
 * Simulates a crowd closing in on a standing player and reports what one world step costs. Run
 * takes the crowd sizes in turn, and Print builds a new world for each, so no bodies carry over
 * between sizes. Within Print, the local Step steers the bodies and advances the world; it runs
 * untimed for the warm-up, then in timed rounds. The statistics and digest are read from the
 * bodies only after the last round, so they add nothing to the times or byte count.
 */
using System.Diagnostics;
using System.Numerics;
using Engine.Physics2D;

namespace Bench;

/// <summary>
/// The physics world alone with a Survival fight's crowd: enemies (a solid body and a reach trigger each) chasing
/// the player and pressing round it, and 1,000 kinematic bullet triggers flying through them. Prints the time of a
/// steady step as min/median/max over rounds, the bytes a step allocates, and a digest of where every body ended
/// (the same on every run): dotnet run -c Release --project bench -- --physics-step [enemies …]
/// </summary>
public static class PhysicsStepBench
{
    public const string Option = "--physics-step";
    private const int Bullets = 1000;
    private const float Half = 20;
    private const int Warmup = 300, Rounds = 9, StepsPerRound = 100;

    private const int PlayerLayer = 12, PlayerShotLayer = 13, EnemyLayer = 14, EnemyReachLayer = 15;

    public static void Run(IReadOnlyList<int> crowds)
    {
        foreach (var enemies in crowds) Print(enemies);
    }

    private static void Print(int enemies)
    {
        var world = new Physics2DWorld();
        // Room for one body per enemy and bullet plus the player.
        world.Reserve(enemies + Bullets + 1, 4 * (enemies + Bullets));
        // Every layer pair is switched off first, so only the four pairs enabled below can meet:
        // bullets pass through the player and each other, and a reach trigger notices only the
        // player.
        for (var a = 0; a < 32; a++)
        for (var b = 0; b < 32; b++)
            world.SetLayerCollision(a, b, false);
        world.SetLayerCollision(PlayerLayer, EnemyLayer, true);
        world.SetLayerCollision(EnemyLayer, EnemyLayer, true);
        world.SetLayerCollision(PlayerShotLayer, EnemyLayer, true);
        world.SetLayerCollision(EnemyReachLayer, PlayerLayer, true);
        var contacts = new CountingSink();
        world.ContactSink = contacts;

        // The fixed seed makes the layout repeatable, but only while the draws keep their order:
        // adding or moving a call to R or random shifts every later position and changes the
        // digest.
        var random = new Random(7);
        // Gives values from -1 up to 1, so multiplying by Half spreads bodies over a 40 by 40
        // square around the origin.
        float R() => (float)(random.NextDouble() * 2 - 1);
        var player = world.CreateBody(BodyKind2D.Dynamic, Vector2.Zero, 0);
        player.FixedRotation = true;
        world.AddCircle(player, 0.35f, Vector2.Zero, false, PlayerLayer);
        var crowd = new PhysicsBody2D[enemies];
        for (var i = 0; i < enemies; i++)
        {
            var b = world.CreateBody(BodyKind2D.Dynamic, new Vector2(R() * Half, R() * Half), 0);
            b.FixedRotation = true;
            b.LinearDamping = 3;
            world.AddCircle(b, 0.3f, Vector2.Zero, false, EnemyLayer);
            world.AddCircle(b, 0.5f, Vector2.Zero, true, EnemyReachLayer);
            crowd[i] = b;
        }
        var bullets = new PhysicsBody2D[Bullets];
        for (var i = 0; i < Bullets; i++)
        {
            var b = world.CreateBody(BodyKind2D.Kinematic, new Vector2(R() * Half, R() * Half), 0);
            b.FixedRotation = true;
            world.AddCircle(b, 0.1f, Vector2.Zero, true, PlayerShotLayer);
            b.Velocity = new Vector2(random.Next(2) == 0 ? 8 : -8, R());
            bullets[i] = b;
        }

        void Step()
        {
            var at = player.Position;
            for (var i = 0; i < crowd.Length; i++)
            {
                // Enemies are steered afresh each step at speed 1.4 straight towards the player.
                // At an offset of (3, 4) the length is 5 and the velocity (0.84, 1.12). Below the
                // tiny threshold the enemy is stopped instead, since dividing by a zero length
                // would give NaN.
                var d = at - crowd[i].Position;
                var l = d.Length();
                crowd[i].Velocity = l > 1e-4f ? d / l * 1.4f : Vector2.Zero;
            }
            for (var i = 0; i < bullets.Length; i++)
            {
                // A bullet leaving one side re-enters at the other, which keeps the stream
                // crossing the crowd for the whole run. Only X wraps; Y keeps drifting at the
                // bullet's own slow rate.
                var p = bullets[i].Position;
                if (p.X > Half) bullets[i].Position = p with { X = -Half };
                else if (p.X < -Half) bullets[i].Position = p with { X = Half };
            }
            // Cancels the speed the crowd gave the player in the last step, though not the
            // distance already pushed, which the report prints.
            player.Velocity = Vector2.Zero;
            world.Step();
        }

        // Lets the crowd gather round the player before anything is measured. Contact changes from
        // these steps still count in the printed total.
        for (var i = 0; i < Warmup; i++) Step();
        var times = new double[Rounds];
        // Read after the times array is allocated, so that array stays out of the count. Only this
        // thread's allocations are seen.
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        for (var r = 0; r < Rounds; r++)
        {
            var t = Stopwatch.GetTimestamp();
            for (var i = 0; i < StepsPerRound; i++) Step();
            times[r] = Stopwatch.GetElapsedTime(t).TotalMilliseconds / StepsPerRound;
        }
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        // Sorting puts the minimum first, the median at index 4 of 9 and the maximum last.
        Array.Sort(times);
        // FNV-1a over the positions' bits: the same bits give the same digest in every process.
        var digest = 2166136261u;
        // Covers the enemies alone, in creation order, and mixes in each coordinate as one 32-bit
        // word. The multiplication is meant to wrap.
        foreach (var b in crowd)
        {
            digest = (digest ^ (uint)BitConverter.SingleToInt32Bits(b.Position.X)) * 16777619u;
            digest = (digest ^ (uint)BitConverter.SingleToInt32Bits(b.Position.Y)) * 16777619u;
        }
        float spread = 0, mean = 0;
        foreach (var b in crowd)
        {
            var d = Vector2.Distance(b.Position, player.Position);
            spread = MathF.Max(spread, d);
            // Dividing each term keeps a running mean, and an empty crowd leaves it at 0 without a
            // division by zero.
            mean += d / crowd.Length;
        }
        Console.WriteLine(FormattableString.Invariant(
            $"{enemies} enemies, {Bullets} bullets: {times[0]:F3} / {times[Rounds / 2]:F3} / {times[^1]:F3} ms a step (min/median/max of {Rounds} rounds of {StepsPerRound}), {(double)bytes / (Rounds * StepsPerRound):F0} B a step, {contacts.Count} contact changes, crowd within {spread:F1} of the player ({mean:F1} on average, the player pushed {player.Position.Length():F1} off its start), digest {digest:X8}"));
    }

    private sealed class CountingSink : IContactSink2D
    {
        public long Count;
        public void OnContact(in ContactEvent2D contact) => Count++;
    }
}
