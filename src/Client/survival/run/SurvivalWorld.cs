using System.Numerics;
using System.Runtime.CompilerServices;
using tolvApp.survival.actors;
using tolvApp.survival.display;

namespace tolvApp.survival.run;

/// <summary>
/// What a run's world shares besides the session's bus and configuration: the targetable actors of each side, the
/// latest steering direction and the keyboard facade. One per session, gone with it; the documented statics
/// (<see cref="FactionTargetRegistry"/>, <see cref="BattleInputManager.Input"/>, <see cref="VarkInputManager"/>)
/// forward to the current one.
/// </summary>
public sealed class SurvivalWorld
{
    // Keyed by the Survival session, which belongs to one run.
    private static readonly ConditionalWeakTable<SurvivalSession, SurvivalWorld> Worlds = new();

    public static SurvivalWorld Current => Worlds.GetValue(SurvivalSession.Current, static _ => new SurvivalWorld());

    public readonly HashSet<BattleActor> playerSideTargets = [];
    public readonly HashSet<BattleActor> enemySideTargets = [];

    /// <summary>The latest steering direction, (0, 0) when nothing steers.</summary>
    public Vector2 input;

    public readonly VarkInputState varkInput = new();
}
