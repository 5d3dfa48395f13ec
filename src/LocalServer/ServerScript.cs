namespace LocalServer;

/// <summary>
/// What a test wants the server to do differently: answers replaced, delayed or dropped for an action, and
/// handshakes refused. Each entry applies to a number of requests (once by default), oldest entry first.
/// </summary>
public sealed class ServerScript
{
    /// <summary>Matches every action.</summary>
    public const string AnyAction = "*";

    internal sealed class Entry
    {
        public required string Action { get; init; }
        public Answer? Replace { get; init; }
        public TimeSpan Delay { get; init; }
        public Task? Release { get; init; }
        public bool Drop { get; init; }
        public IReadOnlyDictionary<string, string>? Headers { get; init; }
        public Func<byte[], byte[]>? Damage { get; init; }
        public int Remaining { get; set; }
    }

    internal readonly record struct Refusal(int Status, string? AppUpgrade);

    private readonly object _gate = new();
    private readonly List<Entry> _entries = new();
    private readonly Queue<Refusal> _refusals = new();
    private readonly Queue<string> _receiptRejections = new();

    /// <summary>Answers the next <paramref name="times"/> requests of the action with this answer.</summary>
    public ServerScript Answer(string action, Answer answer, int times = 1, TimeSpan delay = default) =>
        Add(new Entry { Action = action, Replace = answer, Delay = delay, Remaining = times });

    /// <summary>Answers with the given game status and message instead of the usual answer.</summary>
    public ServerScript AnswerStatus(string action, GameStatus status, string? message = null, int times = 1) =>
        Answer(action, new Answer { Status = status, Message = message }, times);

    /// <summary>Refuses the next store receipt, of either store, with the server's feedback message.</summary>
    public ServerScript RejectNextReceipt(string message = "the receipt was not accepted")
    {
        lock (_gate) _receiptRejections.Enqueue(message);
        return this;
    }

    internal string? TakeReceiptRejection()
    {
        lock (_gate) return _receiptRejections.TryDequeue(out var m) ? m : null;
    }

    /// <summary>Sends the usual answer, but only after the delay.</summary>
    public ServerScript Delay(string action, TimeSpan delay, int times = 1) =>
        Add(new Entry { Action = action, Delay = delay, Remaining = times });

    /// <summary>
    /// Sends the usual answer with these headers added or replaced; "x-server-in" and "x-server-out" given here
    /// win over the server's own clock.
    /// </summary>
    public ServerScript WithHeaders(string action, IReadOnlyDictionary<string, string> headers, int times = 1) =>
        Add(new Entry { Action = action, Headers = new Dictionary<string, string>(headers, StringComparer.Ordinal), Remaining = times });

    /// <summary>
    /// Sends the usual answer, headers and all, with its encoded body (gzip bytes) passed through
    /// <paramref name="damage"/> first: a peer whose answers break on the way.
    /// </summary>
    public ServerScript DamageBody(string action, Func<byte[], byte[]> damage, int times = 1) =>
        Add(new Entry { Action = action, Damage = damage ?? throw new ArgumentNullException(nameof(damage)), Remaining = times });

    /// <summary>Sends the usual answer once <paramref name="release"/> completes: the test says when, not a clock.</summary>
    public ServerScript Hold(string action, Task release, int times = 1) =>
        Add(new Entry { Action = action, Release = release, Remaining = times });

    /// <summary>Sends no answer at all.</summary>
    public ServerScript Drop(string action, int times = 1) =>
        Add(new Entry { Action = action, Drop = true, Remaining = times });

    /// <summary>
    /// Refuses the next handshake with 400 (app too old; "x-app-upgrade" carries "App/" + the version),
    /// 401 (session no longer valid), 503 (maintenance) or any other status.
    /// </summary>
    public ServerScript RefuseNextHandshake(int status, string? minimumVersion = null)
    {
        if (status is < 400 or > 599) throw new ArgumentOutOfRangeException(nameof(status), status, "a refusal is a 4xx or 5xx status");
        lock (_gate) _refusals.Enqueue(new Refusal(status, minimumVersion));
        return this;
    }

    public void Clear()
    {
        lock (_gate)
        {
            _entries.Clear();
            _refusals.Clear();
            _receiptRejections.Clear();
        }
    }

    private ServerScript Add(Entry entry)
    {
        if (string.IsNullOrEmpty(entry.Action)) throw new ArgumentException("an action name is needed", nameof(entry));
        if (entry.Remaining < 1) throw new ArgumentOutOfRangeException(nameof(entry), "times must be at least 1");
        lock (_gate) _entries.Add(entry);
        return this;
    }

    internal Entry? Take(string action)
    {
        lock (_gate)
        {
            for (var i = 0; i < _entries.Count; i++)
            {
                var e = _entries[i];
                if (e.Action != action && e.Action != AnyAction) continue;
                if (--e.Remaining <= 0) _entries.RemoveAt(i);
                return e;
            }
            return null;
        }
    }

    internal Refusal? TakeRefusal()
    {
        lock (_gate) return _refusals.Count > 0 ? _refusals.Dequeue() : null;
    }
}
