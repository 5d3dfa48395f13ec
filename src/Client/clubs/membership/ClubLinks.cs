using Engine.Core;

namespace tolvApp.clubs.membership;

/// <summary>
/// What the club pages reach of pieces built elsewhere: the war, bank and level pages of the own club and
/// the achievement row. The composition root fills it.
/// </summary>
public sealed class ClubLinks
{
    public required Action openWars, openBank, openLevel;
    public required Func<Node, IGroupAchievementRow> achievementRow;
}

/// <summary>One achievement of a club as a row shows it.</summary>
public readonly record struct GroupAchievementData(int AcvId, string Title, int Stage, int MaxStage, int Progress, int Required, bool IsOwn);

/// <summary>A row of the club's achievement block.</summary>
public interface IGroupAchievementRow
{
    Node Node { get; }
    void SetData(GroupAchievementData data);
}
