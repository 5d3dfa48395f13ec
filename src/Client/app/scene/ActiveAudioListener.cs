using Engine.Core;

namespace tolvApp.app.scene;

/// <summary>Marks an object with an audio listener of its own; while active, the fallback listener is off.</summary>
public sealed class ActiveAudioListener : Component
{
    protected override void OnEnable() => FallbackAudioListener.SetActiveListener(this);

    protected override void OnDisable() => FallbackAudioListener.RemoveActiveListener(this);
}
