namespace tolvApp.core.actions;

/// <summary>Claims the doubled loot of a battle for a watched video.</summary>
public sealed class ClaimVideoRewardDoubleLoot : AbstractAction<ClaimVideoRewardDoubleLoot.Result>
{
    public sealed class Result : AResult
    {
        /// <summary>The battle record, now with doubled loot.</summary>
        public GetBattleInfo.Result? battle;
    }

    public ClaimVideoRewardDoubleLoot(int battleID) : base("claimVideoRewardDoubleLoot") => AddField("battleID", battleID);
}
