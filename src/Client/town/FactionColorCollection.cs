namespace tolvApp.town;

/// <summary>The colour set per faction of the generic town scenes; the town scene reads its content.</summary>
public sealed class FactionColorCollection;
