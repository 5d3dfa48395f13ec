namespace LocalServer;

/// <summary>The game-level outcome in an answer body.</summary>
public enum GameStatus
{
    OK = 1,
    ERROR = 2,
    ERROR_FEEDBACK = 4,
    ERROR_UPDATE = 8,
    ERROR_BLOCKED = 16,
}
