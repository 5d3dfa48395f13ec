/*
 * Eases a value towards a goal one time step per call, with no state kept here. The spring
 * overloads leave the speed in the caller's velocity variable, so each animated value needs its
 * own, passed back unchanged on the next call. The Vector2 and unlimited-speed overloads both end
 * in the full scalar one, while Exponential needs only the current value.
 */
using System.Numerics;

namespace Engine.Animation;

/// <summary>Critically damped spring smoothing and exponential damping.</summary>
public static class Damping
{
    /// <summary>
    /// Moves <paramref name="current"/> towards <paramref name="target"/> like a critically damped spring that
    /// settles in about <paramref name="smoothTime"/> seconds; <paramref name="velocity"/> carries over between calls.
    /// </summary>
    public static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float maxSpeed, float deltaTime)
    {
        // Velocity stays as it was, and the division by deltaTime below can't meet zero.
        if (deltaTime <= 0 || float.IsNaN(deltaTime)) return current;
        smoothTime = MathF.Max(0.0001f, smoothTime);
        var omega = 2f / smoothTime;
        var x = omega * deltaTime;
        // Approximates e^-x without an exponential call: smoothTime 0.5 and deltaTime 0.1 give
        // omega 4, x 0.4 and about 0.67.
        var exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - target;
        var originalTo = target;
        // Limiting the distance limits the speed: maxSpeed 10 with smoothTime 0.5 pulls from at
        // most 5 away. A negative maxSpeed makes Math.Clamp throw.
        var maxChange = float.IsPositiveInfinity(maxSpeed) ? float.PositiveInfinity : maxSpeed * smoothTime;
        change = Math.Clamp(change, -maxChange, maxChange);
        target = current - change;
        var temp = (velocity + omega * change) * deltaTime;
        velocity = (velocity - omega * temp) * exp;
        var output = target + (change + temp) * exp;
        // Never overshoot.
        if (originalTo - current > 0f == output > originalTo)
        {
            // Landing exactly on the goal makes the next line's velocity zero.
            output = originalTo;
            velocity = (output - originalTo) / deltaTime;
        }
        return output;
    }

    public static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float deltaTime) =>
        SmoothDamp(current, target, ref velocity, smoothTime, float.PositiveInfinity, deltaTime);

    public static Vector2 SmoothDamp(Vector2 current, Vector2 target, ref Vector2 velocity, float smoothTime, float deltaTime)
    {
        // Axes are solved independently, so one can reach its goal and stop while the other still
        // moves.
        var vx = velocity.X;
        var vy = velocity.Y;
        var r = new Vector2(SmoothDamp(current.X, target.X, ref vx, smoothTime, deltaTime), SmoothDamp(current.Y, target.Y, ref vy, smoothTime, deltaTime));
        velocity = new Vector2(vx, vy);
        return r;
    }

    /// <summary>x + (goal - x) * clamp(1 - e^(-rate * dt), 0, 1).</summary>
    public static float Exponential(float current, float goal, float rate, float deltaTime) =>
        current + (goal - current) * Math.Clamp(1f - MathF.Exp(-rate * deltaTime), 0f, 1f);
}
