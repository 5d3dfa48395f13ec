/*
 * Carries five amounts as one immutable value, used for sums, comparisons and rewards. Operators
 * return a new Ware and leave their operands alone, so an instance can be shared freely. The name
 * constants tie the indexer, AsDictionary and the WareTypes lists together; a further ware has to
 * be added in all of them, and in the constructor, equality and operators.
 */
using Newtonsoft.Json;

namespace tolvApp.models.types;

/// <summary>A bundle of the five wares, read-only, with field-by-field arithmetic.</summary>
[JsonConverter(typeof(WareConverter))]
public sealed class Ware
{
    public const string Money = "money", Jewel = "jewel", Car = "car", Tech = "tech", Arms = "arms";

    public readonly int money, jewel, car, tech, arms;

    [JsonConstructor]
    public Ware(int money, int jewel, int car, int tech, int arms)
    {
        this.money = money;
        this.jewel = jewel;
        this.car = car;
        this.tech = tech;
        this.arms = arms;
    }

    public Ware(int money) : this(money, 0, 0, 0, 0) { }
    public Ware(Ware other) : this(other.money, other.jewel, other.car, other.tech, other.arms) { }

    [JsonIgnore] public bool IsEmpty => money == 0 && jewel == 0 && car == 0 && tech == 0 && arms == 0;
    /// <summary>
    /// Tests for non-zero, so negative amounts count as in use. A bundle with some zero fields is
    /// neither empty nor fully in use.
    /// </summary>
    [JsonIgnore] public bool EverythingInUse => money != 0 && jewel != 0 && car != 0 && tech != 0 && arms != 0;

    /// <summary>
    /// Names match exactly, with case; any other name, or null, throws.
    /// </summary>
    public int this[string resource] => resource switch
    {
        Money => money,
        Jewel => jewel,
        Car => car,
        Tech => tech,
        Arms => arms,
        _ => throw new ArgumentException("resource type " + resource + " invalid"),
    };

    public Dictionary<string, int> AsDictionary() => new(StringComparer.Ordinal)
    {
        [Money] = money, [Jewel] = jewel, [Car] = car, [Tech] = tech, [Arms] = arms,
    };

    /// <summary>
    /// Zero and negative amounts give no reward: (100, 0, 3, 0, 0) yields two, for money and car.
    /// </summary>
    public List<Reward> ToRewards(string rewardTarget)
    {
        var list = new List<Reward>();
        foreach (var (name, amount) in AsDictionary())
            if (amount >= 1) list.Add(new Reward(rewardTarget, Reward.ClazzResource, name, amount));
        return list;
    }

    public override bool Equals(object? obj) =>
        obj is Ware o && o.money == money && o.jewel == jewel && o.car == car && o.tech == tech && o.arms == arms;

    /// <summary>
    /// Equal wares must share a hash, which a constant fulfils; hash collections then tell wares
    /// apart by Equals alone.
    /// </summary>
    public override int GetHashCode() => 0;

    public override string ToString() => $"({money}, {jewel}, {car}, {tech}, {arms})";

    /// <summary>
    /// True only if all five fields hold, so two wares may be unordered: (5, 0, 0, 0, 0) and (0, 5,
    /// 0, 0, 0) satisfy neither &lt;= nor &gt;=. A failed &lt;= therefore doesn't imply &gt;=.
    /// </summary>
    public static bool operator <=(Ware a, Ware b) =>
        a.money <= b.money && a.jewel <= b.jewel && a.car <= b.car && a.tech <= b.tech && a.arms <= b.arms;

    public static bool operator >=(Ware a, Ware b) =>
        a.money >= b.money && a.jewel >= b.jewel && a.car >= b.car && a.tech >= b.tech && a.arms >= b.arms;

    public static Ware operator *(Ware w, int k) => new(w.money * k, w.jewel * k, w.car * k, w.tech * k, w.arms * k);
    /// <summary>
    /// Doesn't stop at zero: 10 money minus 25 gives -15.
    /// </summary>
    public static Ware operator -(Ware a, Ware b) => new(a.money - b.money, a.jewel - b.jewel, a.car - b.car, a.tech - b.tech, a.arms - b.arms);
    public static Ware operator -(Ware w) => new(-w.money, -w.jewel, -w.car, -w.tech, -w.arms);
}

public static class WareTypes
{
    public static readonly IReadOnlyList<string> ALL = [Ware.Money, Ware.Jewel, Ware.Car, Ware.Tech, Ware.Arms];
    public static readonly IReadOnlyList<string> ILLEGAL = [Ware.Jewel, Ware.Car, Ware.Tech, Ware.Arms];
}
