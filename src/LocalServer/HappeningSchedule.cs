using System.Globalization;
using System.Text.Json.Nodes;

namespace LocalServer;

/// <summary>How long each phase of a happening lasts; tests shorten them to watch the phases pass.</summary>
public sealed record HappeningTimes(TimeSpan Warmup, TimeSpan Active, TimeSpan Cooldown, TimeSpan Pause)
{
    public static readonly HappeningTimes Default = new(TimeSpan.FromHours(2), TimeSpan.FromHours(22), TimeSpan.FromHours(2), TimeSpan.FromMinutes(30));

    public TimeSpan Cycle => Warmup + Active + Cooldown + Pause;
}

/// <summary>
/// The happenings of players and clubs: back-to-back cycles of warm-up, active, cooldown and a short done
/// pause, from the moment the server started. While the server runs, a phase change updates the all model
/// and pushes it to every client.
/// </summary>
public sealed class HappeningSchedule : IDisposable
{
    private static readonly string[] Types = ["battle", "town"];

    public const int FirstId = 9;

    private readonly WorldClock _clock;
    private readonly DateTime _start;
    private readonly Timer? _timer;
    private readonly Action<JsonObject, JsonObject>? _publish;
    private string _published = "";

    public HappeningSchedule(WorldClock clock, HappeningTimes times, Action<JsonObject, JsonObject>? publish = null)
    {
        _clock = clock;
        Times = times;
        // The first cycle is already a moment into its warm-up, so a fresh server shows a countdown.
        _start = clock.Now - TimeSpan.FromTicks(Math.Min(times.Warmup.Ticks / 10, TimeSpan.FromMinutes(1).Ticks));
        _publish = publish;
        if (publish == null) return;
        Publish();
        _timer = new Timer(_ => Publish(), null, TimeSpan.FromMilliseconds(100), TimeSpan.FromMilliseconds(100));
    }

    public HappeningTimes Times { get; }

    /// <summary>The happening of the kind at the world's current time.</summary>
    public JsonObject Current(bool group) => At(_clock.Now, group);

    public JsonObject At(DateTime now, bool group)
    {
        var cycle = Math.Max(0, (long)Math.Floor((now - _start) / Times.Cycle));
        var warmup = _start + Times.Cycle * cycle;
        var active = warmup + Times.Warmup;
        var cooldown = active + Times.Active;
        var done = cooldown + Times.Cooldown;
        var status = now < active ? 2 : now < cooldown ? 1 : now < done ? 3 : 4;
        return new JsonObject
        {
            ["id"] = FirstId + (int)cycle * 2 + (group ? 1 : 0),
            ["type"] = Types[(int)(cycle % Types.Length)],
            ["status"] = status,
            ["dtWarmup"] = Time(warmup), ["dtActive"] = Time(active), ["dtCooldown"] = Time(cooldown), ["dtDone"] = Time(done),
        };
    }

    private static string Time(DateTime t) => t.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);

    private void Publish()
    {
        JsonObject player, group;
        lock (this)
        {
            player = Current(false);
            group = Current(true);
            var key = player.ToJsonString() + group.ToJsonString();
            if (key == _published) return;
            _published = key;
        }
        try { _publish!(player, group); }
        catch (Exception)
        {
            // A failed push is retried with the next phase change; the model itself is updated already.
        }
    }

    public void Dispose() => _timer?.Dispose();
}
