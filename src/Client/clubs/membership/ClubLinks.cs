namespace tolvApp.clubs.membership;

/// <summary>
/// What the club pages reach of pieces built elsewhere: the war, bank and level pages of the own club. The
/// composition root fills it.
/// </summary>
public sealed class ClubLinks
{
    public required Action openWars, openBank, openLevel;
}
