namespace tolvApp.core;

/// <summary>The log collector. Collects nothing until it is initialised.</summary>
public class Logging
{
    public static void AddSimpleLogMessage(string text) { }
}
