namespace tolvApp.audio;

/// <summary>Puts the audio statics back to a fresh start of the app, for a new headless runtime in tests.</summary>
internal static class AudioStatics
{
    /// <summary>Resets the controller and the listener, then makes the channels from <paramref name="store"/>.</summary>
    internal static void Reset(ISettingsStore? store = null)
    {
        if (store != null) AudioPorts.Current.DeviceStore = store;
        EndRun();
        SoundChannel.CreateChannels();
    }

    /// <summary>Drops the controller, the listener and the sources of a run.</summary>
    internal static void EndRun()
    {
        SoundController.ResetInstance();
        AudioListener.Reset();
        AudioSource.ForgetAll();
    }
}
