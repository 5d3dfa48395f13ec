using Engine;
using tolvApp.core.actions;
using tolvApp.models;
using tolvApp.models.types;
using tolvApp.models.types.Reports;
using tolvApp.ui;

namespace tolvApp.battle.reports;

/// <summary>What a battle record means for the player: role, outcome, loot shown and the offers it allows.</summary>
public static class ReportRules
{
    public static bool PlayerIsAttacker(GetBattleInfo.Result bi, int userID) => bi.attacker != null && bi.attacker.userID == userID;

    /// <summary>A battle without a winner counts as the defender's.</summary>
    public static bool PlayerIsWinner(bool playerIsAttacker, GetBattleInfo.Party winner) =>
        playerIsAttacker ? winner == GetBattleInfo.Party.attacker : winner != GetBattleInfo.Party.attacker;

    public static GetBattleInfo.BattleTeam? Team(GetBattleInfo.Result bi, bool attackerSide) =>
        attackerSide ? bi.battle?.attacker : bi.battle?.defender;

    /// <summary>Only the winner's loot was doubled.</summary>
    public static Ware ShownLoot(Ware? loot, bool won, bool lootDoubled)
    {
        var l = loot ?? new Ware(0);
        return won && lootDoubled ? new Ware(l.money * 2, l.jewel * 2, l.car * 2, l.tech * 2, l.arms * 2) : l;
    }

    public static bool CanRevenge(GetBattleInfo.Result bi, bool playerIsAttacker, bool won, DateTime now, int revengeSeconds) =>
        !playerIsAttacker && bi.IsDuel() && !won && bi.revengeID == 0 && bi.dtEnd.AddSeconds(revengeSeconds) >= now;

    public static bool ShowsDoubleLoot(bool canDoubleLoot, bool won, bool lootDoubled, Ware? loot, bool videoAvailable) =>
        canDoubleLoot && won && !lootDoubled && loot is { IsEmpty: false } && videoAvailable;

    /// <summary>Room when at least one ware the loot holds is below its storage maximum.</summary>
    public static bool HasRoomFor(Ware loot, Ware? wares, Ware? maxWares)
    {
        if (wares == null || maxWares == null) return true;
        foreach (var w in Wares)
            if (loot[w] != 0 && wares[w] < maxWares[w]) return true;
        return false;
    }

    public static readonly string[] Wares = [Ware.Money, Ware.Arms, Ware.Car, Ware.Jewel, Ware.Tech];

    /// <summary>The rank point factor as a whole number, halves to the even one.</summary>
    public static int RankFactor(float factor) => (int)MathF.Round(factor, MidpointRounding.ToEven);

    public const int EventWinStarsMax = 7;

    /// <summary>One entry per star shown, true for gold: wins beyond seven turn stars gold from the first on.</summary>
    public static bool[] EventWinStars(int wins)
    {
        var n = Math.Clamp(wins, 0, EventWinStarsMax);
        var stars = new bool[n];
        for (var i = 0; i < n; i++) stars[i] = wins > i + EventWinStarsMax;
        return stars;
    }

    public enum TransportIcon { Return, Unload, Block, Robbery, Patrol, Razzia }

    public readonly record struct TransportStyle(TransportIcon Icon, bool Mirrored, string Prefix, Color Color);

    public static TransportStyle Transport(string? result) => result switch
    {
        "arrival" => new(TransportIcon.Return, true, "", Colors.White),
        "unload" => new(TransportIcon.Unload, false, "", Colors.White),
        "return" => new(TransportIcon.Return, false, "", Colors.White),
        "block" => new(TransportIcon.Block, false, "", Colors.LightRed),
        "unblock" => new(TransportIcon.Block, false, "", Colors.White),
        "robbery" => new(TransportIcon.Robbery, false, "-", Colors.LightRed),
        "patrol" => new(TransportIcon.Patrol, false, "-", Colors.LightRed),
        "razzia" => new(TransportIcon.Razzia, false, "-", Colors.LightRed),
        _ => new(TransportIcon.Razzia, false, "", Colors.White),
    };

    public static Color ResultColor(BattleResult result) => result switch
    {
        BattleResult.lose => Colors.LightRed,
        BattleResult.win => Colors.Yellow,
        _ => Colors.LightBlue,
    };
}
