/*
 * Copies the hero's position into the barrier's shared material on each update; Init must supply
 * the actor first, and until then updates do nothing.
 */
using System.Numerics;
using Engine.Core;
using tolvApp.survival.actors;

namespace tolvApp.survival.map;

/// <summary>Feeds the hero's position to the barrier's shared material every frame.</summary>
public sealed class MapBarrier : Component
{
    public static readonly string HeroPos = "_HeroPos";

    public BarrierRenderer? barrierRenderer;
    private Node? _currentPlayerActor;

    public void Init(BattleActor player) => _currentPlayerActor = player.Node;

    protected override void Update()
    {
        // Once the hero's node is no longer alive the material keeps the last position.
        if (_currentPlayerActor is not { IsAlive: true } p || barrierRenderer == null) return;
        var pos = p.Position;
        barrierRenderer.SharedMaterial.SetVector(HeroPos, new Vector4(pos.X, pos.Y, pos.Z, 0));
    }
}
