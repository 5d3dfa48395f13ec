/*
 * Defines the frames exchanged over the socket and the record kept for a request in flight. A
 * ReadMessage carries a requestID out, and the answer in a WriteMessage brings it back to find the
 * waiting RequestInfo. That record ends through Signal, which resolves one of its two promises and
 * cancels both timer waits.
 */
using Engine.Promises;
using tolvApp.core.serverEvent;

namespace tolvApp.core;

public static partial class WebSocketConnection
{
    /// <summary>The client's frame: one request; the rooms are always null.</summary>
    public sealed class ReadMessage
    {
        public ReadMessageRequest? request;
        public ReadMessageJoinRoom? joinRoom;
        public ReadMessageLeaveRoom? leaveRoom;
    }

    public sealed class ReadMessageRequest
    {
        public int requestID;
        public string method = "";
        /// <summary>
        /// A non-GET request adds x-client-state here; a GET with an expired stored answer adds its
        /// etag as if-none-match.
        /// </summary>
        public IDictionary<string, string> headers = new Dictionary<string, string>();
        public IDictionary<string, string> fields = new Dictionary<string, string>();
    }

    public sealed class ReadMessageJoinRoom
    {
        public string room = "";
    }

    public sealed class ReadMessageLeaveRoom
    {
        public string room = "";
    }

    /// <summary>The server's frame: the answer to one request, pushed events, or both.</summary>
    public sealed class WriteMessage
    {
        public WriteMessageResponse? response;
        public IServerEvent[]? events;
    }

    /// <summary>A request sent and not yet answered, cancelled or timed out.</summary>
    public sealed class RequestInfo
    {
        public readonly SocketHttpCacheable cacheable;
        public readonly Action<WriteMessageResponse> onResponse;
        public readonly Promise endPromise = new();
        public readonly Promise cancelPromise = new();
        internal readonly string name;
        /// <summary>
        /// Runs when the request times out or is cancelled, but not once endPromise has settled.
        /// </summary>
        internal readonly Action onNoAnswer;
        /// <summary>
        /// Replaces onResponse when a 304 arrives and no usable stored answer backs it.
        /// </summary>
        internal readonly Action<WriteMessageResponse> onBrokenAnswer;
        internal PromiseTimer? timer;
        internal IPromise? slowWait;
        internal IPromise? timeoutWait;

        internal RequestInfo(SocketHttpCacheable cacheable, string name, Action<WriteMessageResponse> onResponse,
            Action onNoAnswer, Action<WriteMessageResponse> onBrokenAnswer)
        {
            this.cacheable = cacheable;
            this.name = name;
            this.onResponse = onResponse;
            this.onNoAnswer = onNoAnswer;
            this.onBrokenAnswer = onBrokenAnswer;
        }

        /// <summary>
        /// Settled either way counts as ended, since only Pending is tested.
        /// </summary>
        internal bool Ended => endPromise.CurState != PromiseState.Pending;
        internal bool Cancelled => cancelPromise.CurState != PromiseState.Pending;

        /// <summary>
        /// Expects this record's own endPromise or cancelPromise; a timer not yet assigned is
        /// skipped.
        /// </summary>
        internal void Signal(Promise which)
        {
            which.TryResolve();
            // The timer's waits are not needed any more.
            timer?.Cancel(slowWait);
            timer?.Cancel(timeoutWait);
        }
    }
}
