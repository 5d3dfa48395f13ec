/*
 * Gives the club economy tests a world without a server. RecordingEconomyRequests takes the place
 * of the real requests: it logs each action by name and, for those with an answer, keeps the
 * callback for the test to run. EconomyFixture loads the models, prepares avatars, a root node and
 * the dialog, and has helpers that change one model and announce it. A test usually changes a
 * model or answers a request, then looks at the page and at the recorded calls.
 */
using Client.Tests.model;
using Client.Tests.TestSupport;
using Engine.Core;
using Engine.UI;
using tolvApp.clubs.economy;
using tolvApp.core;
using tolvApp.core.actions;
using tolvApp.models;
using tolvApp.models.types;

namespace Client.Tests.clubs.economy;

/// <summary>Records the club-economy requests the pages send and lets a test answer them.</summary>
public sealed class RecordingEconomyRequests : IClubEconomyRequests
{
    /// <summary>
    /// Holds every action in the order sent, with its arguments but without buttons or callbacks.
    /// The lists below hold the callbacks for actions that expect an answer.
    /// </summary>
    public readonly List<(string Action, object?[] Args)> Sent = new();
    public readonly List<(int UserId, int BalanceId, Action<GetMemberPayoutBalances.Result> Ok, Action<Exception> Failed)> Pages = new();
    public readonly List<(GetMemberBalances.GetMemberBalancesType Type, Action<GetMemberBalances.Result> Ok)> Balances = new();
    public readonly List<(int UserId, int Money, Action<GetMemberPayoutBalances.Result> Ok)> Payouts = new();
    public readonly List<(int UserId, Action<IUserProfile?> Ok, Action<Exception> Failed)> Users = new();
    public readonly List<(Action Done, Action<Exception> Failed)> Refreshes = new();

    public int Count(string action) => Sent.Count(s => s.Action == action);

    /// <summary>
    /// The dictionary is copied, so later changes to the caller's own dictionary do not alter what
    /// was recorded.
    /// </summary>
    public void SetGroupTraining(Selectable button, IDictionary<string, int> training) => Sent.Add(("setGroupTraining", [new Dictionary<string, int>(training)]));
    public void BuyGroupTrainingReset(Selectable button) => Sent.Add(("buyGroupTrainingReset", []));

    /// <summary>
    /// Logged twice, once for counting and once for answering. The failure callback is not kept, so
    /// a test can let this request succeed or leave it open.
    /// </summary>
    public void GetMemberBalances(GetMemberBalances.GetMemberBalancesType type, Action<GetMemberBalances.Result> ok, Action<Exception> failed)
    {
        Sent.Add(("getMemberBalances", [type]));
        Balances.Add((type, ok));
    }

    public void SetMemberTaxLevel(Selectable button, int taxLevel) => Sent.Add(("setMemberTaxLevel", [taxLevel]));

    /// <summary>
    /// The limit is found in Sent alone; Pages keeps the balance id, which shows where the page
    /// continues.
    /// </summary>
    public void GetMemberPayoutBalances(int userId, int limit, int balanceId, Action<GetMemberPayoutBalances.Result> ok, Action<Exception> failed)
    {
        Sent.Add(("getMemberPayoutBalances", [userId, limit, balanceId]));
        Pages.Add((userId, balanceId, ok, failed));
    }

    /// <summary>
    /// Nothing is paid and no model changes here; a test that needs a new bank state must publish
    /// it with EconomyFixture.Bank.
    /// </summary>
    public void PayoutMember(Selectable button, int userId, int money, Action<GetMemberPayoutBalances.Result> ok, Action<Exception> failed)
    {
        Sent.Add(("payoutMember", [userId, money]));
        Payouts.Add((userId, money, ok));
    }

    public void GetUser(int userId, Action<IUserProfile?> ok, Action<Exception> failed)
    {
        Sent.Add(("getUser", [userId]));
        Users.Add((userId, ok, failed));
    }

    public void ClaimGroupQuest(Selectable button, int questID) => Sent.Add(("claimGroupQuest", [questID]));
    public void PrioritizeGroupQuest(Selectable button, int questID) => Sent.Add(("prioritizeGroupQuest", [questID]));
    public void RerollGroupQuest(Selectable button, int questID) => Sent.Add(("rerollGroupQuest", [questID]));

    /// <summary>
    /// Done carries no data, so a test that wants changed quests publishes them through
    /// EconomyFixture.Quests.
    /// </summary>
    public void RefreshGroupQuests(Action done, Action<Exception> failed)
    {
        Sent.Add(("refreshGroupQuests", []));
        Refreshes.Add((done, failed));
    }
}

/// <summary>A headless run with the fixture's models, and helpers that change one model and announce it.</summary>
public sealed class EconomyFixture : IDisposable
{
    public readonly ClientFixture F = new();
    public readonly ModelTestSupport M = new();
    public readonly RecordingEconomyRequests Requests = new();
    /// <summary>
    /// Shared by the three model helpers, so versions keep rising across groups, banks and quests;
    /// the first one handed out is 1001.
    /// </summary>
    private int _version = 1000;

    /// <summary>
    /// The field initializers have already run, so the client and model support exist before the
    /// models are loaded. The dialog is built and registered last.
    /// </summary>
    public EconomyFixture()
    {
        ModelTestSupport.LoadFixture();
        // The member rows' logos draw avatars: an empty item set is enough for them.
        tolvApp.resources.ResourceHolder.InitAvatarItems(new tolvApp.resources.AvatarItemData { avatarItemDefs = [], emptyItemDef = new tolvApp.social.AvatarItemDef { id = 0 } });
        Root = new Node("Root");
        Root.AddComponent<RectTransform>();
        Dialog = tolvApp.ui.DialogBuilder.Build();
        tolvApp.ui.Dialog.Init(Dialog);
    }

    public tolvApp.ui.Dialog Dialog { get; }

    /// <summary>
    /// Null when no dialog is registered or none is being shown, so a test can also assert that no
    /// message appeared.
    /// </summary>
    public string? DialogMessage => tolvApp.ui.Dialog.Instance?.Shown?.message;

    public Node Root { get; }

    /// <summary>
    /// Needs a loaded group. The version is set after change has run, so a version set by the test
    /// is overwritten. MaybeUpdate comes before FireUpdated, so listeners are told once the update
    /// has been offered.
    /// </summary>
    public void Group(Action<Group> change)
    {
        var g = Clone(Models.group!);
        change(g);
        g.version = ++_version;
        tolvApp.models.Group.MaybeUpdate(g);
        Models.FireUpdated();
    }

    public void Bank(Action<GroupBank> change)
    {
        var b = Clone(Models.groupBank!);
        change(b);
        b.version = ++_version;
        GroupBank.MaybeUpdate(b);
        Models.FireUpdated();
    }

    public void Quests(Action<GroupQuest> change)
    {
        var q = Clone(Models.groupQuest!);
        change(q);
        q.version = ++_version;
        GroupQuest.MaybeUpdate(q);
        Models.FireUpdated();
    }

    private static T Clone<T>(T model) => model;

    /// <summary>
    /// Resets the static avatar data that the constructor set, then releases the model support and
    /// last the client, the reverse of the order in which they were created.
    /// </summary>
    public void Dispose()
    {
        tolvApp.resources.ResourceHolder.ResetForTests();
        M.Dispose();
        F.Dispose();
    }
}
