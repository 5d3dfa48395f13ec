using System.Numerics;

namespace tolvApp.battle;

/// <summary>How much of the screen the framed group fills (x, y) and how far its centre sits off the screen's centre.</summary>
public readonly record struct FramingParams(Vector2 size, Vector2 screenOffset);
