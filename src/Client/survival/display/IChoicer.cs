namespace tolvApp.survival.display;

/// <summary>The upgrade choice screen as the run state sees it.</summary>
public interface IChoicer
{
    /// <summary>Times each choice was saved.</summary>
    IReadOnlyDictionary<UpgradeChoice, int> GetChoices();

    /// <summary>Upgrade choice key → [times offered, times chosen], in order of first showing.</summary>
    Dictionary<string, List<int>> GetChoiceStats();
}
