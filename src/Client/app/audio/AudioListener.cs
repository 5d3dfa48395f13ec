namespace tolvApp.audio;

/// <summary>The listener's global pause: holds every source where it is, and sources started meanwhile too.</summary>
public static class AudioListener
{
    private static bool _pause;

    public static bool pause
    {
        get => _pause;
        set
        {
            if (_pause == value) return;
            _pause = value;
            var all = AudioSource.All;
            for (var i = 0; i < all.Count; i++)
            {
                if (value) all[i].Pause();
                else all[i].UnPause();
            }
        }
    }

    internal static void Reset() => _pause = false;
}
