using System.Globalization;
using System.Numerics;
using Engine.Core;
using tolvApp.core;
using Engine.Navigation;
using tolvApp.models.types.Survival;
using tolvApp.survival.actors;
using tolvApp.survival.map;
using tolvApp.ui;

namespace tolvApp.survival.run;

/// <summary>
/// The map scene of a daily run: its map actor, the player's spawn point, the spawn bounds, the barrier and the
/// navigation grid, and the free positions near the player that the spawners ask for.
/// </summary>
public sealed class SurvivalDailyMapView : AView
{
    public const float ClosestPositionRadius = 0.5f;
    public const int MaxPositionAttempts = 5;
    private const int WalkableMask = 1 << NavGrid.WalkableArea;

    public BattleSpawnBounds bounds = null!;
    public BattleActorDefCollection battleActorDefCollection = null!;
    public BattleActor? mapActor;
    public Node playerSpawn = null!;
    public MapBarrier? barrier;
    public NavGrid grid = null!;

    private event Action? _enabled;

    public Node PlayerSpawn => playerSpawn;

    /// <summary>Raised each time the view becomes enabled; a handler added while it is enabled runs at once.</summary>
    public new event Action Enabled
    {
        add
        {
            _enabled += value;
            if (IsActiveAndEnabled) value?.Invoke();
        }
        remove => _enabled -= value;
    }

    protected override void OnEnable() => _enabled?.Invoke();

    /// <summary>Gives the map actor its definition and returns it.</summary>
    public BattleActor InitMapActor()
    {
        if (mapActor == null) throw new InvalidOperationException("map view " + Node.Path + " has no map actor");
        mapActor.SetBattleActorDef(battleActorDefCollection.Get(ActorType.Map));
        return mapActor;
    }

    public void SetPlayerBattleActor(BattleActor player) => barrier?.Init(player);

    /// <summary>
    /// A point at <paramref name="radius"/> from the centre inside the spawn bounds and on walkable ground. Only the
    /// first try uses the caller's value; retries draw from the run's dice. Never fails: the last clamped point is
    /// the answer when no walkable point is near.
    /// </summary>
    public Vector3 GetValidPosition(Vector3 center, float radius, (int From, int To) possibleSpawnDegrees, float random, bool clampInBounds, int attempt)
    {
        while (true)
        {
            var degrees = possibleSpawnDegrees.From + (possibleSpawnDegrees.To - possibleSpawnDegrees.From) * random;
            var rad = degrees * (MathF.PI / 180f);
            var candidate = center + new Vector3(radius * MathF.Cos(rad), radius * MathF.Sin(rad), 0);
            var clamped = bounds.ClampPositionInBounds(candidate);
            var next = attempt + 1;
            if (!clampInBounds && next <= 4 && Vector3.DistanceSquared(clamped, candidate) >= 9.9999994e-11f)
            {
                random = SurvivalSession.Current.Random.Value;
                attempt = next;
                continue;
            }
            if (grid.SamplePosition(new Vector2(clamped.X, clamped.Y), out var hit, next * ClosestPositionRadius, WalkableMask))
                return new Vector3(hit, 0);
            if (next <= MaxPositionAttempts)
            {
                random = SurvivalSession.Current.Random.Value;
                attempt = next;
                continue;
            }
            Debug.LogError("No valid position found around center = " + center.ToString(null, CultureInfo.InvariantCulture) + " with radius " +
                           radius.ToString(CultureInfo.InvariantCulture) + " in map " + Node.Path);
            return clamped;
        }
    }
}
