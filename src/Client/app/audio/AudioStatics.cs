namespace tolvApp.audio;

/// <summary>Puts the audio statics back to a fresh start of the app, for a new headless runtime in tests.</summary>
internal static class AudioStatics
{
    /// <summary>Resets the controller and the listener, then makes the channels from <paramref name="store"/>.</summary>
    internal static void Reset(ISettingsStore? store = null)
    {
        if (store != null) AudioPorts.Current.DeviceStore = store;
        SoundController.ResetInstance();
        AudioListener.Reset();
        AudioSource.ForgetAll();
        SoundChannel.CreateChannels();
    }
}
