namespace tolvApp.survival.events;

/// <summary>How a run ended; the payload of <see cref="SurvivalEvents.BattleEnded"/>.</summary>
public enum SurvivalEndState
{
    /// <summary>The player's health reached zero.</summary>
    Finished = 0,
    /// <summary>The player quit.</summary>
    Resigned = 1,
    /// <summary>Abandoned without a result: a restart, or an implausible run.</summary>
    Restart = 2,
}
