using System.Numerics;
using Engine;
using Engine.Core;
using Engine.World2D;
using tolvApp.models.survival;

namespace tolvApp.survival.actors;

/// <summary>Keeps its object on an anchor of its actor (the nearest talent ancestor that has it).</summary>
public sealed class AnchorAttacher : ABattleActorComponent
{
    public AnchorDef? anchor;

    private Node? _source;

    public Node? Source => _source;

    public override void DoSetBattleActor(BattleActor actor)
    {
        if (anchor != null) _source = actor.FindAnchor(anchor);
    }

    public override void GlobalTalentVectorChanged(TalentVector vector)
    {
    }

    protected override void LateUpdate()
    {
        if (_source is not { IsAlive: true } s) return;
        Node.Position = s.Position;
        Node.Rotation = s.Rotation;
    }
}

/// <summary>Plays one named state when the template's wiring calls <see cref="Play"/>.</summary>
public sealed class AnimatorStatePlayer : Component
{
    public ActorAnimator? animator;
    public string stateName = ActorAnimator.IdleState;

    public void Play() => animator?.Play(stateName);
}

/// <summary>Gives the target sprites the clone tint when the actor or a talent ancestor is a clone.</summary>
public sealed class PlayerCloneMaterialSwitcher : ABattleActorComponent
{
    public sealed class CloneMatData
    {
        public Color cloneMaterial;
        public List<SpriteRenderer2D> materialTargets = [];
    }

    public List<CloneMatData> cloneMatData = [];

    public override void DoSetBattleActor(BattleActor actor)
    {
        for (var a = actor; a != null; a = a.TalentParent)
        {
            if (!a.IsClone) continue;
            ApplyCloneMaterial();
            return;
        }
    }

    /// <summary>Switches the targets to the clone tint at once (a copy marked as clone after its binding).</summary>
    public void ApplyCloneMaterial()
    {
        foreach (var entry in cloneMatData)
            foreach (var r in entry.materialTargets) r.Color = entry.cloneMaterial;
    }

    public override void GlobalTalentVectorChanged(TalentVector vector)
    {
    }
}

/// <summary>Wears its side's tint: the player's while the actor's faction is above 0, else the enemies'.</summary>
public sealed class SetMaterialByFaction : ABattleActorComponent
{
    public SpriteRenderer2D? target;
    public Color playerMat;
    public Color enemyMat;

    private bool _bound;

    public override void DoSetBattleActor(BattleActor actor)
    {
        _bound = true;
        Apply(actor.GetGlobalTalentVector());
    }

    public override void GlobalTalentVectorChanged(TalentVector vector)
    {
        if (_bound) Apply(vector);
    }

    private void Apply(TalentVector vector)
    {
        if (target != null) target.Color = vector[TalentType.Faction] > 0 ? playerMat : enemyMat;
    }
}

/// <summary>Scales its object by one of the actor's talents on the chosen axes.</summary>
public sealed class SetScale : ABattleActorComponent
{
    public TalentType talent = TalentType.AreaOfEffectRadius;
    public bool setX = true, setY = true, setZ = true;

    private bool _bound;

    public override void DoSetBattleActor(BattleActor actor)
    {
        _bound = true;
        Apply(actor.GetGlobalTalentVector());
    }

    public override void GlobalTalentVectorChanged(TalentVector vector)
    {
        if (_bound) Apply(vector);
    }

    private void Apply(TalentVector vector)
    {
        var v = vector[talent];
        var s = Node.LocalScale;
        Node.LocalScale = new Vector3(setX ? v : s.X, setY ? v : s.Y, setZ ? v : s.Z);
    }
}

/// <summary>Sets a fixed world rotation when enabled.</summary>
public sealed class SetFixRotation : Component
{
    public Vector3 rotation;

    protected override void OnEnable()
    {
        const float k = MathF.PI / 180f;
        Node.Rotation = Quaternion.CreateFromYawPitchRoll(rotation.Y * k, rotation.X * k, rotation.Z * k);
    }
}

/// <summary>Keeps its object upright after every frame's updates, whatever its parent turns to.</summary>
public sealed class SetRotationToIdentity : Component
{
    protected override void LateUpdate() => Node.Rotation = Quaternion.Identity;
}

/// <summary>Sets a fixed world depth when enabled.</summary>
public sealed class SetZPosition : Component
{
    public float fixedZPosition = -0.01f;

    protected override void OnEnable()
    {
        var p = Node.Position;
        Node.Position = new Vector3(p.X, p.Y, fixedZPosition);
    }
}
