using Engine.Core;
using tolvApp.core;
using tolvApp.models.survival;
using tolvApp.models.types.Survival;
using tolvApp.survival.config;
using tolvApp.survival.run;

namespace tolvApp.survival.actors;

public sealed partial class BattleActor
{
    /// <summary>One buff kind in force on an actor: the strongest amount applied, once, for all its holders.</summary>
    public sealed class ActiveBuff
    {
        public BuffType buffType;
        public BattleActor target = null!;
        public BattleActorTemplate? visualizerTemplate;
        public BattleActor? visualizerTemplateInstance;
        public float statusEffectAmount;
        public int userCounter;
        // The target's own vectors before the buff and as the buff left them: when nothing else changed them in
        // between, the end of the buff puts the old ones back, exactly, instead of subtracting.
        private TalentVector? _baseBefore, _multiplierBefore, _baseAfter, _multiplierAfter;

        internal ActiveBuff()
        {
        }

        /// <summary>An entry that ended, or a new one, put in force on the target.</summary>
        internal static ActiveBuff Begin(BuffType buffType, BattleActor target, float amount, BattleActorTemplate? visualizer)
        {
            var spare = SurvivalSession.CurrentOrNull?.SpareBuffs;
            var b = spare is { Count: > 0 } ? spare.Pop() : new ActiveBuff();
            b.Init(buffType, target, amount, visualizer);
            return b;
        }

        private void Init(BuffType buffType, BattleActor target, float amount, BattleActorTemplate? visualizer)
        {
            this.buffType = buffType;
            this.target = target;
            visualizerTemplate = visualizer;
            statusEffectAmount = amount;
            _baseBefore = target.LocalBaseTalentVector;
            _multiplierBefore = target.LocalMultiplierTalentVector;
            ApplyTalents(target, amount, true);
            RememberAfter();
            if (visualizer != null) visualizerTemplateInstance = visualizer.Instantiate(target.Node);
            userCounter = 1;
        }

        public BattleActorTemplate? VisualizerTemplate => visualizerTemplate;
        public float StatusEffectAmount => statusEffectAmount;

        /// <summary>Adds the buff's talents, scaled by the amount (negative to take them away).</summary>
        public void ApplyTalents(BattleActor actor, float amountMultiplier, bool invalidateGlobalTalentVector)
        {
            var con = SurvivalBattleController.Con.GetBuff(buffType);
            // A part the buff does not have leaves the actor's vector as it is, so what was combined from it stays good.
            var baseTalents = con.GetBaseTalents();
            if (baseTalents.Count > 0) actor.AddLocalBaseTalent(Scaled(baseTalents, amountMultiplier), false);
            var multipliers = con.GetMultiplierTalents();
            if (multipliers.Count > 0) actor.AddLocalTalentMultiplier(Scaled(multipliers, amountMultiplier), invalidateGlobalTalentVector);
            else if (invalidateGlobalTalentVector) actor.GetGlobalTalentVector();
        }

        private static TalentVector Scaled(TalentVector v, float factor) =>
            SurvivalSession.CurrentOrNull?.TalentCombinations.Scaled(v, factor) ?? v * factor;

        private void RememberAfter()
        {
            _baseAfter = target.LocalBaseTalentVector;
            _multiplierAfter = target.LocalMultiplierTalentVector;
        }

        public void SubtractTalents(BattleActor actor, bool invalidateGlobalTalentVector) =>
            ApplyTalents(actor, -statusEffectAmount, invalidateGlobalTalentVector);

        private void TakeAway()
        {
            if (_baseBefore != null && _multiplierBefore != null
                && ReferenceEquals(target.LocalBaseTalentVector, _baseAfter) && ReferenceEquals(target.LocalMultiplierTalentVector, _multiplierAfter))
            {
                target.SetLocalBaseTalent(_baseBefore, false);
                target.SetLocalTalentMultiplier(_multiplierBefore, true);
                return;
            }
            SubtractTalents(target, true);
        }

        /// <summary>Raises the amount in force when the new one is stronger.</summary>
        public void CeilStatusEffectAmount(float amount)
        {
            if (amount <= statusEffectAmount) return;
            ApplyTalents(target, amount - statusEffectAmount, true);
            statusEffectAmount = amount;
            RememberAfter();
        }

        public void AddUser() => userCounter++;

        /// <summary>One holder lets go; the last one takes the talents away.</summary>
        public void Revoke()
        {
            userCounter--;
            if (userCounter > 0) return;
            TakeAway();
            target.activeBuffs?.Remove(buffType);
            DestroyVisualizer();
            Recycle();
        }

        // Ended: nothing refers to it any more, the next buff takes it.
        internal void Recycle()
        {
            target = null!;
            visualizerTemplate = null;
            _baseBefore = _multiplierBefore = _baseAfter = _multiplierAfter = null;
            userCounter = 0;
            SurvivalSession.CurrentOrNull?.SpareBuffs.Push(this);
        }

        internal void DestroyVisualizer()
        {
            if (visualizerTemplateInstance is { IsAlive: true } v) Node.Destroy(v.Node);
            visualizerTemplateInstance = null;
        }
    }

    /// <summary>A buff with an end time; durations applied again add up.</summary>
    public sealed class ActiveTimedBuff
    {
        public BuffType buff;
        public BattleActor target;
        public float endTime;
        internal bool stopped;
        // In the timers' queue, in the target's table: an entry in neither is out of use and serves the next buff.
        internal bool queued, held;

        internal ActiveTimedBuff(BuffType buff, BattleActor target, float endTime)
        {
            this.target = target;
            Init(buff, target, endTime);
        }

        internal void Init(BuffType buff, BattleActor target, float endTime)
        {
            this.buff = buff;
            this.target = target;
            this.endTime = endTime;
            stopped = queued = held = false;
        }

        public float EndTime => endTime;

        public void ExtendBuffDuration(float duration) => endTime += duration;
    }

    private Dictionary<BuffType, ActiveBuff>? activeBuffs;
    private Dictionary<BuffType, ActiveTimedBuff>? activeTimedBuffs;

    public IReadOnlyDictionary<BuffType, ActiveBuff> ActiveBuffs => activeBuffs ?? (IReadOnlyDictionary<BuffType, ActiveBuff>)NoBuffs;
    public IReadOnlyDictionary<BuffType, ActiveTimedBuff> ActiveTimedBuffs => activeTimedBuffs ?? (IReadOnlyDictionary<BuffType, ActiveTimedBuff>)NoTimedBuffs;

    // Process-wide: always empty, handed out read-only.
    private static readonly Dictionary<BuffType, ActiveBuff> NoBuffs = [];
    private static readonly Dictionary<BuffType, ActiveTimedBuff> NoTimedBuffs = [];

    /// <summary>Makes the buff table, and one spare entry for the run, for an actor that will take a buff often.</summary>
    internal void ReserveBuff()
    {
        if (activeBuffs != null) return;
        activeBuffs = new Dictionary<BuffType, ActiveBuff>(2);
        activeTimedBuffs ??= new Dictionary<BuffType, ActiveTimedBuff>(2);
        if (SurvivalSession.CurrentOrNull is not { } session) return;
        session.SpareBuffs.Push(new ActiveBuff());
        session.BuffTimers.ReserveOne();
    }

    /// <summary>Applies a buff kind; a kind already in force gains a holder and keeps the stronger amount.</summary>
    public void ApplyBuff(BuffType type, float buffEffectMultiplier, BattleActorTemplate? visualizerTemplate)
    {
        activeBuffs ??= [];
        if (activeBuffs.TryGetValue(type, out var active))
        {
            active.AddUser();
            active.CeilStatusEffectAmount(buffEffectMultiplier);
            return;
        }
        activeBuffs[type] = ActiveBuff.Begin(type, this, buffEffectMultiplier, visualizerTemplate);
    }

    /// <summary>Applies a buff for a while; applied again, its time is extended by the full duration.</summary>
    public void ApplyTimedBuff(BuffType type, float buffEffectMultiplier, float duration, BattleActorTemplate? visualizerTemplate)
    {
        activeTimedBuffs ??= [];
        if (activeTimedBuffs.TryGetValue(type, out var timed))
        {
            timed.ExtendBuffDuration(duration);
            if (activeBuffs != null && activeBuffs.TryGetValue(type, out var inForce)) inForce.CeilStatusEffectAmount(buffEffectMultiplier);
            return;
        }
        var timers = SurvivalSession.Current.BuffTimers;
        timed = timers.Take(type, this, Clock.Now + duration);
        ApplyBuff(type, buffEffectMultiplier, visualizerTemplate);
        activeTimedBuffs[type] = timed;
        timed.held = true;
        timers.Start(timed);
    }

    /// <summary>The game clock reached the buff's end: it leaves the timed table and loses its holder.</summary>
    internal void EndTimedBuff(ActiveTimedBuff timed)
    {
        if (activeTimedBuffs == null || !activeTimedBuffs.TryGetValue(timed.buff, out var current) || current != timed) return;
        activeTimedBuffs.Remove(timed.buff);
        timed.held = false;
        RevokeBuff(timed.buff);
    }

    // A buff timer runs only while its actor is active, like a routine on it.
    private void StopBuffTimers()
    {
        if (activeTimedBuffs == null) return;
        var timers = SurvivalSession.CurrentOrNull?.BuffTimers;
        foreach (var t in activeTimedBuffs.Values)
            if (timers != null) timers.Stop(t);
            else t.stopped = true;
    }

    /// <summary>One holder of the buff kind lets go. Revoking a kind that is not in force changes nothing.</summary>
    public void RevokeBuff(BuffType type)
    {
        if (activeBuffs == null || !activeBuffs.TryGetValue(type, out var active))
        {
            Debug.LogWarning("RevokeBuff: " + type + " is not active on " + (IsAlive ? Node.Name : "a destroyed actor"));
            return;
        }
        active.Revoke();
    }

    /// <summary>
    /// Forgets every buff without touching the talents (they go with the local vectors): a recycled actor must
    /// not carry the entries of its last life into the next.
    /// </summary>
    private void ClearBuffs()
    {
        if (activeTimedBuffs != null)
        {
            StopBuffTimers();
            // Still queued: the timers hand them on once they leave the queue.
            foreach (var t in activeTimedBuffs.Values) t.held = false;
            activeTimedBuffs.Clear();
        }
        if (activeBuffs != null)
        {
            foreach (var b in activeBuffs.Values)
            {
                b.DestroyVisualizer();
                b.Recycle();
            }
            activeBuffs.Clear();
        }
    }

    /// <summary>
    /// A copy of this actor under a new talent parent: its own local vectors without its buffs' talents, the
    /// timed buffs for their remaining time, and clones of its persistent talent children.
    /// </summary>
    public BattleActor InstantiateClone(BattleActor? talentParent, Node? txParent)
    {
        if (battleActorDef == null) throw new InvalidOperationException("cannot clone " + Node.Name + ": it has no definition");
        var clone = battleActorDef.InstantiateTemplateWithDefaultTalentChildren(talentParent, txParent, false);
        clone.Node.Position = Node.Position;
        for (var i = clone.talentChildren.Count - 1; i >= 0; i--)
        {
            var child = clone.talentChildren[i];
            child.DetachFromTalentParent();
            Node.Destroy(child.Node);
        }
        clone.SetLocalBaseTalent(LocalBaseTalentVector, false);
        clone.SetLocalTalentMultiplier(LocalMultiplierTalentVector, true);
        if (activeBuffs != null)
            foreach (var b in activeBuffs.Values)
                b.ApplyTalents(clone, -b.statusEffectAmount, false);
        if (activeTimedBuffs != null)
        {
            var now = Clock.Now;
            foreach (var t in activeTimedBuffs.Values)
            {
                var left = t.endTime - now;
                if (left <= 0 || activeBuffs == null || !activeBuffs.TryGetValue(t.buff, out var inForce)) continue;
                clone.ApplyTimedBuff(t.buff, inForce.statusEffectAmount, left, inForce.visualizerTemplate);
            }
        }
        foreach (var child in talentChildren.ToArray())
            if (child.IsAlive && child.battleActorDef is { isPersistent: true })
                child.InstantiateClone(clone, clone.Node);
        return clone;
    }
}
