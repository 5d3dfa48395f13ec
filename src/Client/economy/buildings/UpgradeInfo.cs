/*
 * Works out the texts and bar figures that describe a building's effect, picked by the class in
 * its configuration. For takes the town, the building and that configuration and returns up to two
 * blocks and a flag for the units overview; drawing them is left to the caller. Small local
 * functions shape the texts, dropping the current one at level 0 and the next one at the maximum
 * level. A null block means that place has nothing to show.
 */
using System.Globalization;
using tolvApp.models;

namespace tolvApp.economy;

/// <summary>What the upgrade page's two effect blocks say for a building's class: now, at the next level, and a bar.</summary>
public static class UpgradeInfo
{
    /// <summary>
    /// Current or Next is null when that text does not apply. BarMax is null for a block without
    /// bar figures; otherwise BarValue counts against it, such as 40 wares of 100.
    /// </summary>
    public sealed record Block(string TitleKey, string? Current, string? Next, float? BarMax = null, float BarValue = 0);

    public readonly record struct Info(Block? Default, Block? Storage, bool UnitsOverview);

    public static Info For(Town town, Town.Building b, Constants.Building con)
    {
        ArgumentNullException.ThrowIfNull(town);
        ArgumentNullException.ThrowIfNull(b);
        ArgumentNullException.ThrowIfNull(con);
        var c = CultureInfo.CurrentCulture;
        string N(double v) => v.ToString("N0", c);
        var hasNow = b.level > 0;
        // With a maximum of 10, level 9 still has a next text and level 10 has none.
        var hasNext = b.level < con.maxLevel;
        // Prefix for the next text: a building at level 4 gets the level word followed by 5 and a
        // colon.
        var p = Localization.Text("level") + " " + (b.level + 1).ToString(CultureInfo.CurrentCulture) + ": ";
        // Drops only the finished text. The argument is worked out before the call, so the lookups
        // inside it run even at level 0.
        string? Now(string text) => hasNow ? text : null;
        string? Next(string text) => hasNext ? p + text : null;
        string Effect(string value) => b.GetEffectText(value);
        switch (con.clazz)
        {
            // The second block appears only if the building has a shelf, that is a shelfEffect
            // above 0; its bar is the building's own wares against that shelf.
            case "production":
                return new(
                    new("building.production", Now(Localization.Text("outpost.resourceData.text", "prod", N(b.primaryEffect))),
                        Next(Localization.Text("outpost.resourceData.text", "prod", N(b.nextPrimaryEffect)))),
                    b.shelfEffect > 0 ? new("building.internalstorage", Now(N(b.wares) + " | " + N(b.shelfEffect)), Next(N(b.nextShelfEffect)), b.shelfEffect, b.wares) : null,
                    false);
            case "storage":
            {
                // Missing wares or maximums count as 0. The current text uses the town's total
                // maximum, while the next text gives this building's own next effect.
                var have = town.wares?[con.resource] ?? 0;
                var max = town.maxWares?[con.resource] ?? 0;
                return new(null, new("building.storage", Now(N(have) + " | " + N(max)), Next(N(b.nextPrimaryEffect)), max, have), false);
            }
            case "energy":
                // The level is a share, so the bar runs to 1 and 0.8 reads as 80 percent. The next
                // text asks the town for the level it would have with the building's next effect.
                return new(null, new("building.energy", Now(town.GetEnergyLevel().ToString("P0", c)),
                    Next(town.GetEnergyLevel(b.nextPrimaryEffect).ToString("P0", c)), 1, town.GetEnergyLevel()), false);
            // Must stand before the plain barracks case, which would otherwise take the defense
            // building too.
            case "barracks" when b.type == "defense":
                return new(new("building.units", Now(Effect(N(b.primaryEffect))), Next(Effect(N(b.nextPrimaryEffect)))), null, false);
            case "barracks":
            {
                var units = UnitClass.BATTLE.GetUnitCount();
                return new(null, new("building.units", Now(Effect(N(units) + " | " + N(b.primaryEffect))), Next(Effect(N(b.nextPrimaryEffect))), b.primaryEffect, units), false);
            }
            case "training":
                // The spent block has no next text. Its cast cuts off fractions where N rounds
                // them: 12.7 points read as 12 there and as 13 in the first block.
                return new(
                    new("building.points", Now(Localization.Text("training.points.total", "num", N(b.primaryEffect))),
                        Next(Localization.Text("training.points.total", "num", N(b.nextPrimaryEffect)))),
                    new("building.spent", Now(town.trainingPointsSpent.ToString(CultureInfo.CurrentCulture) + " | " + ((int)b.primaryEffect).ToString(CultureInfo.CurrentCulture)), null,
                        b.primaryEffect, town.trainingPointsSpent),
                    false);
            case "hideout":
                return new(new("building.hideout", Now(Effect(N(b.primaryEffect))), Next(Effect(N(b.nextPrimaryEffect)))), null, false);
            case "protection":
                return new(new("building.protection", Now(Effect(N(b.primaryEffect))), Next(Effect(N(b.nextPrimaryEffect)))), null, false);
            case "shelf":
                // The price is not passed through Now, so it shows at level 0 as well.
                return new(new("outpost.sell.price", Models.all?.FormatTradePrice(con.resource) ?? "", null),
                    new("building.storage", Now(N(b.wares) + " | " + N(b.shelfEffect)), Next(N(b.nextPrimaryEffect)), b.shelfEffect, b.wares), false);
            case "transport":
                // The bar is fixed at 0 of 1 and so stays empty; only the texts carry the
                // capacity.
                return new(null, new("building.storage", Now(N(b.primaryEffect)), Next(N(b.nextPrimaryEffect)), 1, 0), false);
            case "depot":
                // What waits at the depot for the next transport, against what the depot holds.
                return new(null, new("building.storage", Now(N(b.wares) + " | " + N(b.shelfEffect)), Next(N(b.nextShelfEffect)), b.shelfEffect, b.wares), false);
            case "shop":
            {
                // The shop sells the ware at today's price and keeps the town's stock of it.
                var have = town.wares?[con.resource] ?? 0;
                var max = town.maxWares?[con.resource] ?? 0;
                // Unlike the shelf class, stock and maximum come from the town and not from the
                // building's own wares and shelfEffect.
                return new(new("outpost.sell.price", Models.all?.FormatTradePrice(con.resource) ?? "", null),
                    new("building.storage", Now(N(have) + " | " + N(max)), Next(N(b.nextPrimaryEffect)), max, have), false);
            }
            case "":
                return new(null, null, b.type == "main");
            default:
                // An unknown class is logged and leaves the blocks hidden rather than breaking the frame.
                tolvApp.core.Debug.LogError("illegal building class - " + con.clazz);
                return new(null, null, false);
        }
    }
}
