using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using tolvApp.models;
using tolvApp.models.types;

namespace tolvApp.core.actions;

/// <summary>
/// Reports the numbers of a finished Survival run with a proof: an HMAC-MD5 over the numbers, keyed with the
/// verification text the server sent in the user model. The client holds no key of its own.
/// </summary>
public sealed class EndSurvivalBattle : AbstractAction<EndSurvivalBattle.Result>
{
    /// <summary>The numbers of a finished run, filled in by the Survival mode.</summary>
    public sealed class Battle
    {
        public int battleID;
        public int points;
        public int wave;
        public int playerLevel;
        public int playedSeconds;
        public int enemiesKilled;
        public int itemsCollected;
        public int objectiveHealthDestroyed;
        /// <summary>Upgrade-choice statistics of the run.</summary>
        public Dictionary<string, List<int>> choices = new(StringComparer.Ordinal);
        public int maxNoHitSeconds;
        public int numExplosions;
    }

    public static class Status
    {
        public const string Ok = "ok", Suspicious = "suspicious", Abort = "abort", Resigned = "resigned";
    }

    public sealed class Rank
    {
        public int position;
        public int score;
    }

    public sealed class Result : AResult
    {
        /// <summary>One of the <see cref="Status"/> texts.</summary>
        public string status = "";
        public int stage;
        public List<Reward> rewards = [];
        public Rank? rank;
        /// <summary>The server wants the run's log.</summary>
        public bool logRequested;
        public bool interstitial;
        public bool interstitialPopup;
    }

    public EndSurvivalBattle(Battle battle, bool didPlayerResign) : base("endSurvivalBattle")
    {
        ArgumentNullException.ThrowIfNull(battle);
        AddField("battleID", battle.battleID);
        AddField("resigned", didPlayerResign);
        AddField("points", battle.points);
        AddField("wave", battle.wave);
        AddField("playerLevel", battle.playerLevel);
        AddField("playedSeconds", battle.playedSeconds);
        AddField("enemiesKilled", battle.enemiesKilled);
        AddField("itemsCollected", battle.itemsCollected);
        AddField("objectiveHealthDestroyed", battle.objectiveHealthDestroyed);
        AddField("choices", JsonHelper.Serialize(battle.choices ?? new Dictionary<string, List<int>>(StringComparer.Ordinal)));
        AddField("maxNoHitSeconds", battle.maxNoHitSeconds);
        AddField("numExplosions", battle.numExplosions);
        AddField("hash", ComputeHash(battle, Models.user?.verification ?? ""));
    }

    /// <summary>The ten numbers in the order the proof covers them, joined by ".".</summary>
    public static string HashMessage(Battle battle)
    {
        ArgumentNullException.ThrowIfNull(battle);
        int[] numbers =
        [
            battle.battleID, battle.points, battle.wave, battle.playerLevel, battle.playedSeconds, battle.enemiesKilled,
            battle.itemsCollected, battle.objectiveHealthDestroyed, battle.maxNoHitSeconds, battle.numExplosions,
        ];
        return string.Join(".", numbers.Select(n => n.ToString(CultureInfo.InvariantCulture)));
    }

    /// <summary>HMAC-MD5 of the message under the key, as 32 lower-case hex digits.</summary>
    public static string ComputeHash(Battle battle, string verification)
    {
        var key = Encoding.ASCII.GetBytes(verification ?? "");
        var message = Encoding.ASCII.GetBytes(HashMessage(battle));
        return Convert.ToHexStringLower(HMACMD5.HashData(key, message));
    }
}
