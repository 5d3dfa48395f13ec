namespace tolvApp.survival.run;

/// <summary>What a session is built from; anything left out takes the shipped default.</summary>
public sealed class SurvivalSessionOptions
{
    /// <summary>The run clock; default the engine's scaled game time.</summary>
    public IRunClock? Clock { get; init; }

    /// <summary>Seed of the session's dice; default the system clock.</summary>
    public int? RandomSeed { get; init; }

    /// <summary>Seed of every upgrade-offer generator; default the system clock at each request.</summary>
    public int? OfferSeed { get; init; }
}
