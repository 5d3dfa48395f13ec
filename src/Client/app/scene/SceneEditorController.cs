using Engine.Core;

namespace tolvApp.app.scene;

/// <summary>Holds objects that only the authoring tools show: the running game switches them off.</summary>
public sealed class SceneEditorController : Component
{
    protected override void Awake() => Node.SetActive(false);
}
