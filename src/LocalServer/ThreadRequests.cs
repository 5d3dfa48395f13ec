/*
 * Keeps the conversations of each server in memory and answers the requests to list, page, write,
 * ignore and report them. A handler checks its fields, fetches the server's State, which is seeded
 * on first use, and touches threads only while holding State.Gate. Sending stores the message
 * under that lock and calls Announce after releasing it, so socket pushes stay outside. Announce
 * pushes an event to the other account, or starts a delayed task that takes the lock again to
 * store a rider's answer. Message ids come from one rising counter per server, on which both list
 * order and paging rest.
 */
using System.Runtime.CompilerServices;
using System.Text.Json.Nodes;

namespace LocalServer;

/// <summary>
/// Private messages between any two players: the server's accounts, the club's members and the built-in
/// riders. A thread is shared by its two players, each with their own status; a new message is announced to
/// the other player's sockets, and a built-in rider answers a thread once, after a short delay.
/// </summary>
internal static class ThreadRequests
{
    /// <summary>Messages per page when the client names no size.</summary>
    public const int PageSize = 12;
    private const int ThreadListSize = 20;
    /// <summary>
    /// Counted in UTF-16 units on the text as sent, spaces at its ends included: 500 passes and 501
    /// is refused.
    /// </summary>
    private const int MaxLength = 500;
    private static readonly TimeSpan RiderAnswerDelay = TimeSpan.FromSeconds(1.5);
    /// <summary>
    /// The table holds its keys weakly, so conversations live as long as their server object, and
    /// two servers in one process share none.
    /// </summary>
    private static readonly ConditionalWeakTable<LocalGameServer, State> States = new();

    private sealed class ThreadRecord
    {
        public int ThreadId;
        /// <summary>
        /// The ids of the two players. They are set when the thread is made and not changed later,
        /// so Announce can read them without the lock.
        /// </summary>
        public int A, B;
        /// <summary>
        /// Maps a player id to "read", "unread" or "ignored". A player without an entry counts as
        /// having read the thread, which is the contact's state in a thread just made.
        /// </summary>
        public readonly Dictionary<int, string> Status = [];
        /// <summary>
        /// Only ever appended to, with ids handed out under the lock, so the list is in rising id
        /// order and its last entry is the newest. GetThreads and Page depend on this.
        /// </summary>
        public readonly List<(int Id, DateTime Dt, int WriterId, string Text)> Messages = [];
        /// <summary>
        /// Set when the rider's answer is planned, not when it is written, so messages sent during
        /// the delay don't bring a second one.
        /// </summary>
        public bool RiderAnswered;
        /// <summary>
        /// Gives A for any id that is not A, so it is only meaningful for one of the two players;
        /// check Has first when the id comes from a request.
        /// </summary>
        public int Other(int reader) => reader == A ? B : A;
        public bool Has(int reader) => reader == A || reader == B;
    }

    private sealed class State
    {
        /// <summary>
        /// Guards everything else in this class and the contents of its threads. The work done
        /// under it is synchronous; awaits happen outside.
        /// </summary>
        public readonly object Gate = new();
        public readonly Dictionary<int, ThreadRecord> Threads = [];
        public int NextThreadId = 1;
        public bool Seeded;
        /// <summary>
        /// Counts over all threads of the server together, so ids within one thread rise but may
        /// have gaps, such as 4, 9, 10.
        /// </summary>
        public int NextMessageId = 1;
    }

    public static void Register(RequestHandlers h)
    {
        h.Add("getThreads", GetThreads);
        h.Add("getThread", GetThread);
        h.Add("getThreadByContact", GetThreadByContact);
        h.Add("sendMessage", SendMessage);
        h.Add("sendReply", SendReply);
        h.Add("markThreadRead", ctx => WithThread(ctx, (t, me) => t.Status[me] = "read"));
        h.Add("setIgnoreThread", SetIgnoreThread);
        h.Add("reportThreadMessage", ReportThreadMessage);
    }

    /// <summary>
    /// Creates the state on first use but does not seed it. Announce uses this form because a
    /// thread it is given already came from a seeded state.
    /// </summary>
    private static State StateOf(LocalGameServer s) => States.GetValue(s, _ => new State());

    /// <summary>
    /// The fixture player's first conversations with the built-in riders, older than anything written later:
    /// one unread, one read, and one that has no message yet.
    /// </summary>
    private static void Seed(RequestContext ctx, State state)
    {
        // The caller holds the lock, so two first requests cannot both pass this test. The flag is
        // set before the player id is looked up, so a world whose user has no id stays without
        // seeded threads.
        if (state.Seeded) return;
        state.Seeded = true;
        if (SocialRequests.IntOf(ctx.Server.World.Model("user")?["userID"]) is not { } player) return;
        var now = DateTime.UtcNow;
        var dan = NewThread(state, player, 2003);
        dan.Messages.Add((state.NextMessageId++, now.AddHours(-3), 2003, "Meet at the old quarry tonight?"));
        dan.Messages.Add((state.NextMessageId++, now.AddHours(-2), 2003, "Bring the crew."));
        // NewThread leaves its first player at "read" and adding to Messages directly changes no
        // status, so the unread one is set by hand.
        dan.Status[player] = "unread";
        var rose = NewThread(state, player, 2002);
        rose.Messages.Add((state.NextMessageId++, now.AddDays(-1), 2002, "Nice ride yesterday."));
        NewThread(state, player, 2001);
    }

    private static int Me(RequestContext ctx) => SocialRequests.OwnId(ctx);

    /// <summary>
    /// Seeds under the lock and releases it before returning; the handler then takes the lock again
    /// for its own work.
    /// </summary>
    private static State StateOf(RequestContext ctx)
    {
        var state = StateOf(ctx.Server);
        lock (state.Gate) Seed(ctx, state);
        return state;
    }

    private static int? Int(RequestContext ctx, string name) => SocialRequests.Int(ctx, name);

    /// <summary>
    /// Builds the thread as the requesting player sees it: their own status, and the other player
    /// as contact. Messages must come in oldest first, since they are reversed here, and the caller
    /// must hold the lock because the sequence may still be reading the thread's list.
    /// </summary>
    private static JsonObject ThreadObject(RequestContext ctx, ThreadRecord t, IEnumerable<(int Id, DateTime Dt, int WriterId, string Text)> oldestFirst, bool hasMore)
    {
        var me = Me(ctx);
        var list = new JsonArray();
        // The client holds a thread's messages newest first.
        foreach (var m in oldestFirst.Reverse()) list.Add(MessageObject(ctx, m));
        return new JsonObject
        {
            ["threadId"] = t.ThreadId, ["status"] = t.Status.GetValueOrDefault(me, "read"),
            ["contact"] = SocialRequests.Profile(ctx, t.Other(me)), ["messages"] = list, ["hasMore"] = hasMore,
        };
    }

    private static JsonObject MessageObject(RequestContext ctx, (int Id, DateTime Dt, int WriterId, string Text) m) => new()
    {
        ["messageID"] = m.Id, ["dt"] = SocialRequests.Iso(m.Dt), ["message"] = m.Text, ["writer"] = SocialRequests.Profile(ctx, m.WriterId),
    };

    private static Answer GetThreads(RequestContext ctx)
    {
        var showIgnored = ctx.Field("showIgnored") == "1";
        if (Int(ctx, "offset") is not { } offset || offset < 0) return SocialRequests.NotANumber("offset");
        // An absent size takes the default, while one that is not a number becomes -1 and is
        // refused by the next check.
        var size = ctx.Field("size").Length == 0 ? ThreadListSize : Int(ctx, "size") ?? -1;
        if (size <= 0) return Answer.Feedback("size must be above 0");
        var me = Me(ctx);
        var state = StateOf(ctx);
        lock (state.Gate)
        {
            // The client pages the threads not ignored first, then the ignored ones: each kind on its own.
            var all = state.Threads.Values.Where(t => t.Has(me) && (t.Status.GetValueOrDefault(me) == "ignored") == showIgnored)
                .OrderByDescending(t => t.Messages.Count == 0 ? 0 : t.Messages[^1].Id).ToList();
            // Each thread carries only its newest message here, and hasMore says whether older
            // ones exist. With 45 threads and size 20, offsets 0 and 20 give nextOffset 20 and 40;
            // offset 40 gives five threads and reaches 45, so nextOffset is -1, the sign for the
            // end.
            var page = all.Skip(offset).Take(size).ToList();
            var threads = new JsonArray();
            foreach (var t in page) threads.Add(ThreadObject(ctx, t, t.Messages.TakeLast(1), t.Messages.Count > 1));
            var next = offset + page.Count;
            return Answer.Ok(new JsonObject { ["threads"] = threads, ["nextOffset"] = next >= all.Count ? -1 : next });
        }
    }

    /// <summary>
    /// Cuts one page out of a thread; the caller holds the lock. A messageID of 0 asks for the
    /// newest page, otherwise the page lies next to that message, on the older or newer side,
    /// without including it.
    /// </summary>
    private static Answer Page(RequestContext ctx, ThreadRecord t)
    {
        if (Int(ctx, "messageID") is not { } from || from < 0) return SocialRequests.NotANumber("messageID");
        var older = ctx.Field("older") == "1";
        var size = ctx.Field("size").Length == 0 ? PageSize : Int(ctx, "size") ?? -1;
        if (size <= 0) return Answer.Feedback("size must be above 0");
        var chosen = from == 0 ? t.Messages
            : older ? t.Messages.Where(m => m.Id < from).ToList() : t.Messages.Where(m => m.Id > from).ToList();
        // Going back takes the end of the older messages and going forward the start of the newer
        // ones, so no message next to the given id is skipped. With ids 1 to 30 and size 12,
        // messageID 0 gives 19 to 30, older than 19 gives 7 to 18, and older than 7 gives 1 to 6
        // with hasMore false.
        var page = older || from == 0 ? chosen.TakeLast(size).ToList() : chosen.Take(size).ToList();
        return Answer.Ok(new JsonObject { ["thread"] = ThreadObject(ctx, t, page, chosen.Count > page.Count) });
    }

    private static Answer GetThread(RequestContext ctx)
    {
        if (Int(ctx, "threadID") is not { } id) return SocialRequests.NotANumber("threadID");
        var state = StateOf(ctx);
        // A thread between two other players gets the same answer as one that does not exist.
        lock (state.Gate)
            return state.Threads.TryGetValue(id, out var t) && t.Has(Me(ctx)) ? Page(ctx, t) : Answer.Feedback("no thread " + id);
    }

    private static Answer GetThreadByContact(RequestContext ctx)
    {
        // Only the player's own threads can be read.
        if (Int(ctx, "readerID") != Me(ctx)) return Answer.Feedback("readerID is not you");
        if (Int(ctx, "contactID") is not { } contact) return SocialRequests.NotANumber("contactID");
        if (SocialRequests.Profile(ctx, contact) == null) return Answer.Feedback("no player " + contact);
        var state = StateOf(ctx);
        lock (state.Gate)
        {
            var t = Between(state, Me(ctx), contact);
            // No conversation yet: the answer holds no thread, and the client starts one with its first message.
            return t == null ? Answer.Ok() : Page(ctx, t);
        }
    }

    /// <summary>
    /// The two ids must differ: with a equal to b, the two Has tests would match any thread of that
    /// player.
    /// </summary>
    private static ThreadRecord? Between(State state, int a, int b) =>
        state.Threads.Values.FirstOrDefault(t => t.Has(a) && t.Has(b) && a != b);

    private static string? MessageProblem(string text) =>
        text.Trim().Length == 0 ? "the message is empty"
        : text.Length > MaxLength ? "the message is longer than " + MaxLength + " characters" : null;

    private static Answer SendMessage(RequestContext ctx)
    {
        var text = ctx.Field("message");
        if (MessageProblem(text) is { } problem) return Answer.Feedback(problem);
        if (Int(ctx, "contactID") is not { } contact) return SocialRequests.NotANumber("contactID");
        var me = Me(ctx);
        if (contact == me) return Answer.Feedback("you cannot write to yourself");
        if (SocialRequests.Profile(ctx, contact) == null) return Answer.Feedback("no player " + contact);
        if (Banned(ctx)) return Answer.Feedback("you may not write messages");
        var state = StateOf(ctx);
        ThreadRecord t;
        JsonObject result;
        lock (state.Gate)
        {
            // Looking up and creating happen under one lock, so two first messages sent at once
            // between the same players end up in one thread.
            t = Between(state, me, contact) ?? NewThread(state, me, contact);
            Add(state, t, me, text);
            var size = Int(ctx, "size") is { } s && s > 0 ? s : PageSize;
            result = new JsonObject { ["thread"] = ThreadObject(ctx, t, t.Messages.TakeLast(size), t.Messages.Count > size) };
        }
        Announce(ctx, t, me);
        return Answer.Ok(result);
    }

    private static ThreadRecord NewThread(State state, int me, int contact)
    {
        var t = new ThreadRecord { ThreadId = state.NextThreadId++, A = me, B = contact };
        t.Status[me] = "read";
        state.Threads[t.ThreadId] = t;
        return t;
    }

    /// <summary>
    /// Stores a message and marks the thread unread for the other player, replacing whatever status
    /// they had, "ignored" included. The writer's own status stays as it is. The lock must be held.
    /// </summary>
    private static (int, DateTime, int, string) Add(State state, ThreadRecord t, int writer, string text)
    {
        var m = (state.NextMessageId++, DateTime.UtcNow, writer, text);
        t.Messages.Add(m);
        t.Status[t.Other(writer)] = "unread";
        return m;
    }

    private static Answer SendReply(RequestContext ctx)
    {
        var text = ctx.Field("message");
        if (MessageProblem(text) is { } problem) return Answer.Feedback(problem);
        if (Int(ctx, "threadID") is not { } id) return SocialRequests.NotANumber("threadID");
        if (Banned(ctx)) return Answer.Feedback("you may not write messages");
        var me = Me(ctx);
        var state = StateOf(ctx);
        ThreadRecord? t;
        JsonObject result;
        lock (state.Gate)
        {
            if (!state.Threads.TryGetValue(id, out t) || !t.Has(me)) return Answer.Feedback("no thread " + id);
            result = new JsonObject { ["message"] = MessageObject(ctx, Add(state, t, me, text)) };
        }
        Announce(ctx, t, me);
        return Answer.Ok(result);
    }

    /// <summary>
    /// Only a JSON true bans; a missing value or one of another type does not.
    /// </summary>
    private static bool Banned(RequestContext ctx) =>
        ctx.World.Model("user")?["bannedFromMessages"] is JsonValue b && b.TryGetValue<bool>(out var banned) && banned;

    /// <summary>Tells the other player's sockets; a built-in rider answers the thread once instead.</summary>
    private static void Announce(RequestContext ctx, ThreadRecord t, int writer)
    {
        var server = ctx.Server;
        var other = t.Other(writer);
        if (server.Accounts.ById(other) is { } account)
        {
            // Not awaited, so the writer's answer does not wait for the other player's sockets.
            _ = server.Accounts.PushAsync(account, UserMessageEvent(t.ThreadId, writer));
            return;
        }
        if (!SocialRequests.IsBuiltInRider(other)) return;
        var state = StateOf(server);
        lock (state.Gate)
        {
            if (t.RiderAnswered) return;
            t.RiderAnswered = true;
        }
        _ = Task.Run(async () =>
        {
            // The wait happens without the lock, so other requests go on meanwhile. The answer is
            // stored through Add, which makes the thread unread for the writer, and this happens
            // even if no account is found to push to.
            await Task.Delay(RiderAnswerDelay);
            lock (state.Gate) Add(state, t, other, "Got your message. Ride safe!");
            if (server.Accounts.ById(writer) is { } sender)
                await server.Accounts.PushAsync(sender, UserMessageEvent(t.ThreadId, other));
        });
    }

    private static JsonObject UserMessageEvent(int threadId, int writer) => new()
    {
        ["$type"] = "userMessageEvent", ["threadId"] = threadId, ["writerID"] = writer, ["writerType"] = "user",
    };

    /// <summary>
    /// Runs a small change on one of the player's own threads while the lock is held, so the change
    /// should be short and must not wait on anything.
    /// </summary>
    private static Answer WithThread(RequestContext ctx, Action<ThreadRecord, int> change)
    {
        if (Int(ctx, "threadID") is not { } id) return SocialRequests.NotANumber("threadID");
        var me = Me(ctx);
        var state = StateOf(ctx);
        lock (state.Gate)
        {
            if (!state.Threads.TryGetValue(id, out var t) || !t.Has(me)) return Answer.Feedback("no thread " + id);
            change(t, me);
            return Answer.Ok();
        }
    }

    private static Answer SetIgnoreThread(RequestContext ctx)
    {
        var flag = ctx.Field("ignoreThread");
        if (flag is not ("1" or "0")) return Answer.Feedback("ignoreThread takes 1 or 0");
        // Taking the ignore off gives "read", whatever the status was before it was ignored.
        return WithThread(ctx, (t, me) => t.Status[me] = flag == "1" ? "ignored" : "read");
    }

    private static Answer ReportThreadMessage(RequestContext ctx)
    {
        if (Int(ctx, "messageID") is not { } messageId) return SocialRequests.NotANumber("messageID");
        if (Int(ctx, "threadID") is not { } id) return SocialRequests.NotANumber("threadID");
        var state = StateOf(ctx);
        lock (state.Gate)
        {
            if (!state.Threads.TryGetValue(id, out var t) || !t.Has(Me(ctx))) return Answer.Feedback("no thread " + id);
            // Ids are unique across the server, so the id of a message from another thread is
            // refused here.
            return t.Messages.Any(m => m.Id == messageId) ? Answer.Ok() : Answer.Feedback("no message " + messageId + " in thread " + id);
        }
    }
}
