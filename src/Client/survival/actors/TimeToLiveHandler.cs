using Engine.Core;
using tolvApp.models.survival;

namespace tolvApp.survival.actors;

/// <summary>Ends a temporary actor after its time to live; its renderers blink faster as the end nears.</summary>
public sealed class TimeToLiveHandler : ABattleActorComponent
{
    public List<Component> flashingBehaviours = [];

    private float _start = float.NaN;
    private float _end = float.PositiveInfinity;
    private bool _recycle;

    /// <summary>A recycled actor goes back to the pool at its end instead of being destroyed.</summary>
    public bool recycle { get => _recycle; set => _recycle = value; }

    public float EndTime => _end;

    // Asked every frame by every bullet: the run's clock is looked up once (an actor lives in one run).
    private run.IRunClock? _clock;
    private run.IRunClock Clock => _clock ??= run.SurvivalSession.Current.Clock;

    public override void DoSetBattleActor(BattleActor actor)
    {
        _start = Clock.Now;
        _end = _start + actor.GetGlobalTalentVector()[TalentType.TimeToLive];
    }

    public override void GlobalTalentVectorChanged(TalentVector vector)
    {
        if (!float.IsNaN(_start)) _end = _start + vector[TalentType.TimeToLive];
    }

    // A pooled bullet lives its time again from its new start.
    public override void OnPostDeploy()
    {
        if (float.IsNaN(_start)) return;
        _start = Clock.Now;
        var a = Node.GetComponent<BattleActor>();
        if (a != null) _end = _start + a.GetGlobalTalentVector()[TalentType.TimeToLive];
    }

    /// <summary>Whether the blinking renderers show with that much time left.</summary>
    public static bool Shown(float rest)
    {
        if (rest > 6) return true;
        var p = rest > 2 ? 0.5f : 0.2f;
        return rest % p < p / 2;
    }

    protected override void Update()
    {
        var rest = _end - Clock.Now;
        if (rest < 0)
        {
            var a = Node.GetComponent<BattleActor>();
            if (_recycle && a != null) a.DestroyOrRecycle();
            else Node.Destroy(Node);
            return;
        }
        if (flashingBehaviours.Count == 0) return;
        var shown = Shown(rest);
        for (var i = 0; i < flashingBehaviours.Count; i++) flashingBehaviours[i].Enabled = shown;
    }
}
