/*
 * Records the thread on which an answer is deserialized and the thread on which its handler runs,
 * and compares both with the test's own thread, which acts as the main thread by pumping the rig.
 */
using System.Runtime.Serialization;
using Newtonsoft.Json;
using tolvApp.core;
using tolvApp.models;

namespace EndToEnd;

/// <summary>Where an answer is read: its body on the socket's worker, its handlers on the main thread.</summary>
public sealed class AnswerReadingTests
{
    public sealed class Probe : AResult
    {
        /// <summary>
        /// Filled by the callback below, never from the body; 0 means the callback did not run.
        /// </summary>
        [JsonIgnore] public int ReadOnThread;

        [OnDeserialized]
        internal void Read(StreamingContext _) => ReadOnThread = Environment.CurrentManagedThreadId;
    }

    private sealed class ProbeUser : AbstractAction<Probe>
    {
        public ProbeUser(int userID) : base("getUser", tolvApp.core.HttpMethod.Get, null) => AddField("userID", userID);
    }

    [Fact]
    public void TheBodyIsReadOffTheMainThreadAndTheHandlerRunsOnItWithTheResult()
    {
        using var h = LocalServerScope.Start();
        using var rig = new ClientRig(h.Server);
        // Login comes first because the request needs the id of Models.user.
        rig.LogInFirst();
        var main = Environment.CurrentManagedThreadId;

        Probe? result = null;
        var handlerThread = 0;
        new ProbeUser(Models.user!.userID).Run(r =>
        {
            result = r;
            handlerThread = Environment.CurrentManagedThreadId;
        });
        rig.PumpUntil(() => result != null, "the answer to getUser");

        Assert.NotEqual(0, result!.ReadOnThread);
        Assert.NotEqual(main, result.ReadOnThread);
        Assert.Equal(main, handlerThread);
    }
}
