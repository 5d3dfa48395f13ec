/*
 * Sums percentage bonuses by effect name and answers lookups on the sums. GetInstance hands out
 * the instance held in the run state and builds a new one when a user, group or constants version
 * differs or a counted timed item has run out. The constructor does all the summing, so an
 * instance's values stay fixed once it is built. Callers should therefore ask GetInstance again
 * rather than hold on to a result.
 */
using tolvApp.core;

namespace tolvApp.models.types;

/// <summary>
/// The summed bonus values of the player's premium items, running timed items and club trainings. One shared
/// instance per combination of user, club and configuration versions.
/// </summary>
public sealed class Effects
{
    public const string EffectSalesBoost = "boost.sales";
    public const string EffectRankBoost = "boost.rank";
    public const string EffectTransportSpeed = "time.transports";
    public const string EffectProtectionPvp = "protection.pvp";
    public const string EffectRightHand = "righthand";
    public const string EffectJobExtra = "job.extra";
    public const string EffectTimeUnits = "time.units";
    public const string EffectGroupWarUnitPower = "groupWar.power";
    public const string EffectGroupWarUnitHealth = "groupWar.health";
    public const string EffectGroupWarUnitMedEvac = "groupWar.medEvac";

    private sealed class RunState
    {
        public Effects? Shared;
        public int UserVersion, GroupVersion, ConVersion;
    }

    private static RunState S => RunStates.Of<RunState>();

    private readonly Dictionary<string, float> _values = new(StringComparer.Ordinal);

    /// <summary>When the earliest counted timed item runs out; the sums are stale after it.</summary>
    private readonly DateTime? _validUntil;

    public Effects(User user, Group group, Constants con)
    {
        foreach (var (item, owned) in user.premiumItems)
        {
            if (!owned || !con.premiumItems.TryGetValue(item, out var p)) continue;
            foreach (var (effect, value) in p.effects) Add(effect, value);
        }
        var now = Clock.ServerNow;
        foreach (var (item, end) in user.durationItems)
        {
            // An item ending exactly now still counts, which matches GetInstance rebuilding only
            // once the time is past the end.
            if (end < now || !con.durationItems.TryGetValue(item, out var d)) continue;
            Add(d.effect, d.effectValue);
            // Keeps the earliest end: with items ending at 10:00 and 12:00 the sums hold until
            // 10:00, and the next rebuild counts only the second. It stays null without timed
            // items, so time alone then never forces a rebuild.
            if (_validUntil == null || end < _validUntil) _validUntil = end;
        }
        if (group.Exists())
            foreach (var (effect, value) in group.GetTrainingEffectValues(con)) Add(effect, value);
    }

    /// <summary>
    /// Bonuses to one effect add up rather than compound: 10 and 5 give 15, a factor of 1.15.
    /// </summary>
    private void Add(string effect, float value) => _values[effect] = _values.GetValueOrDefault(effect) + value;

    public static Effects? GetInstance()
    {
        var user = Models.user;
        var group = Models.group;
        var con = Models.con;
        // Without all three models there is nothing to sum; the held instance is left as it is.
        if (user == null || group == null || con == null) return null;
        var s = S;
        if (s.Shared != null && s.UserVersion == user.version && s.GroupVersion == group.version && s.ConVersion == con.version
            && !(s.Shared._validUntil is { } until && Clock.ServerNow > until))
            return s.Shared;
        s.UserVersion = user.version;
        s.GroupVersion = group.version;
        s.ConVersion = con.version;
        s.Shared = new Effects(user, group, con);
        return s.Shared;
    }

    public float GetEffectValue(string effect) => _values.GetValueOrDefault(effect);
    public float GetEffectFactor(string effect) => 1f + GetEffectValue(effect) * 0.01f;
    /// <summary>
    /// Tests for an entry, not its size: an effect whose values sum to 0 is still present.
    /// </summary>
    public bool HasEffect(string effect) => _values.ContainsKey(effect);

    /// <summary>Heard whenever one of the three models that feed the effects changes.</summary>
    public static event Action Changed
    {
        add => Models.AddListener(Models.Types.effects, value);
        remove => Models.RemoveListener(value);
    }

    internal static void ResetForTests()
    {
        // The versions may stay, because a null Shared alone makes GetInstance rebuild.
        S.Shared = null;
    }
}
