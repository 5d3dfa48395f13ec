using Engine.Core;

namespace tolvApp.ui;

/// <summary>Marks the administrator's fixed picture; the picture itself is its template's.</summary>
public sealed class AdminLogo : Component;
