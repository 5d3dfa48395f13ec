using tolvApp.core;

namespace tolvApp.audio;

/// <summary>The listener's global pause: holds every source where it is, and sources started meanwhile too.</summary>
public static class AudioListener
{
    private sealed class RunState { public bool Pause; }
    private static RunState S => RunStates.Of<RunState>();

    public static bool pause
    {
        get => S.Pause;
        set
        {
            var state = S;
            if (state.Pause == value) return;
            state.Pause = value;
            var all = AudioSource.All;
            for (var i = 0; i < all.Count; i++)
            {
                if (value) all[i].Pause();
                else all[i].UnPause();
            }
        }
    }
}
