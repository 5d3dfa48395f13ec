using tolvApp.core;

namespace tolvApp.models;

/// <summary>Advances the running unit recruitment with the server clock, so unit counts grow while the player watches.</summary>
public sealed class NextModelManager
{
    private sealed class RunState
    {
        public NextModelManager? Instance;
    }

    /// <summary>Makes the run's manager and subscribes it to the one-second tick (once, at launch).</summary>
    public static void Init()
    {
        var s = RunStates.Of<RunState>();
        if (s.Instance != null) return;
        s.Instance = new NextModelManager();
        ModelPorts.Current.SubscribeTick(s.Instance.OnTick);
    }

    /// <summary>Recomputes the done units of an entry from the clock, within 0 to num.</summary>
    public static void UpdateCompleted(Town.NextEntry entry) => UpdateCompleted(entry, Clock.ServerNow);

    internal static void UpdateCompleted(Town.NextEntry entry, DateTime now)
    {
        var elapsed = now - entry.dtStart;
        var duration = entry.dtEnd - entry.dtStart;
        if (elapsed >= duration)
        {
            entry.completed = entry.num;
            return;
        }
        if (elapsed <= TimeSpan.Zero)
        {
            entry.completed = 0;
            return;
        }
        var c = (int)(Math.Round((double)elapsed.Ticks * entry.num) / duration.Ticks);
        entry.completed = Math.Clamp(c, 0, entry.num);
    }

    /// <summary>The tick handler: announces the town when the running recruitment's count moved.</summary>
    public void OnTick(DateTime serverNow)
    {
        var town = Models.town;
        var e = town?.GetNext(Town.NextEntry.Clazz.unitBattle);
        if (e == null) return;
        var before = e.completed;
        UpdateCompleted(e, serverNow);
        if (e.completed != before) Models.MaybeFire(Town.MaybeFire());
    }

    internal static NextModelManager? Instance => RunStates.Of<RunState>().Instance;
}
