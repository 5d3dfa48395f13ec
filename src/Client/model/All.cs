/*
 * Holds the shared world data as one versioned model, whose replacement and announcement come from
 * ChangeEventSource. Beyond plain data, it works out when the current phase of a happening ends
 * and how a trade price reads with the sales boost applied.
 */
using System.Globalization;
using tolvApp.models.types;

namespace tolvApp.models;

/// <summary>The world-wide state every player shares.</summary>
public sealed class All : ChangeEventSource<All>
{
    public Survival? survival;
    public Dictionary<string, double> tradePrices = new(StringComparer.Ordinal);
    public GroupWarSchedule? groupWarSchedule;
    public Happening? happening;
    public Happening? groupHappening;
    public Dictionary<int, int> limitedBikesSold = [];

    public override Models.Types type => Models.Types.all;

    public sealed class Survival
    {
        public string mapId = "";
        public types.Survival.ObjectiveType objectiveType;
        public types.Survival.ActorType playerType;
        public string[] affixes = [];
        public DateTime day;
    }

    public sealed class GroupWarSchedule
    {
        public DateTime dt;
        public bool soon;
    }

    public sealed class Happening
    {
        /// <summary>
        /// The numbers do not follow time: the phases run upcoming, warmup, active, cooldown, done,
        /// so compare by name and not by size.
        /// </summary>
        public enum Status
        {
            upcoming = 0,
            active = 1,
            warmup = 2,
            cooldown = 3,
            done = 4,
        }

        public int id;
        public string type = "";
        public Status status;
        public DateTime dtWarmup, dtActive, dtCooldown, dtDone;

        /// <summary>
        /// End of the current phase, which is the start of the next: during warmup it is dtActive.
        /// Once done, it stays at dtDone.
        /// </summary>
        public DateTime dtEnd => status switch
        {
            Status.upcoming => dtWarmup,
            Status.warmup => dtActive,
            Status.active => dtCooldown,
            Status.cooldown or Status.done => dtDone,
            _ => throw new ArgumentException("status = " + status),
        };

        public bool IsActive() => status == Status.active;
        public bool IsWarmup() => status == Status.warmup;
        public bool IsCooldown() => status == Status.cooldown;
    }

    /// <summary>
    /// An unknown resource throws before the price is looked up, and a known one without a price
    /// throws in the lookup.
    /// </summary>
    public string FormatTradePrice(string resource)
    {
        var format = resource switch
        {
            Ware.Jewel => "N2",
            Ware.Car or Ware.Tech => "N1",
            Ware.Arms => "N0",
            _ => throw new ArgumentException("resource = " + resource),
        };
        // Without effects the factor is 1. A jewel price of 2.5 with factor 1.5 reads 3.75 in US
        // English.
        var factor = Models.effects?.GetEffectFactor(Effects.EffectSalesBoost) ?? 1f;
        return (tradePrices[resource] * factor).ToString(format, CultureInfo.CurrentCulture);
    }
}
