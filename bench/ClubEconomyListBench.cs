/*
 * Measures frames of three club economy lists while they scroll, on a headless backend with canned
 * answers in place of a server. Each benchmark has its own setup, which calls Build, shows one
 * page with Show, sets _anchor and runs warm-up frames; the measured method then runs one more
 * frame of the same kind. The three frame methods share Direction, _direction and _anchor, so they
 * depend on their setup having run first. LevelListMaterials reuses Models and Canvas for a
 * separate run that counts materials, shaders and textures instead of time.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine.Backends.Headless;
using Engine.Core;
using Engine.UI;
using tolvApp.clubs.economy;
using tolvApp.core.actions;
using tolvApp.models;
using tolvApp.models.types;
using Vark.Shared.UI;

namespace Bench;

/// <summary>Answers the pages' requests at once from prepared data; the rest is not needed while scrolling.</summary>
internal sealed class PreparedEconomyRequests(GetMemberBalances.Result balances, GetMemberPayoutBalances.Result history) : IClubEconomyRequests
{
    public void SetGroupTraining(Selectable button, IDictionary<string, int> training) { }
    public void BuyGroupTrainingReset(Selectable button) { }
    /// <summary>
    /// Calls back inside the request itself, so the page has its rows before the call returns and
    /// no frame passes waiting.
    /// </summary>
    public void GetMemberBalances(GetMemberBalances.GetMemberBalancesType type, Action<GetMemberBalances.Result> ok, Action<Exception> failed) => ok(balances);
    public void SetMemberTaxLevel(Selectable button, int taxLevel) { }
    public void GetMemberPayoutBalances(int userId, int limit, int balanceId, Action<GetMemberPayoutBalances.Result> ok, Action<Exception> failed)
    {
        // Only a request with balanceId 0 gets the history; any other id calls neither callback.
        // The history carries hasMore = false, so one answer is the whole list.
        if (balanceId == 0) ok(history);
    }
    public void PayoutMember(Selectable button, int userId, int money, Action<GetMemberPayoutBalances.Result> ok, Action<Exception> failed) { }
    /// <summary>
    /// Completes with a null profile rather than failing, so the caller's success path runs without
    /// user data.
    /// </summary>
    public void GetUser(int userId, Action<IUserProfile?> ok, Action<Exception> failed) => ok(null);
    public void ClaimGroupQuest(Selectable button, int questID) { }
    public void PrioritizeGroupQuest(Selectable button, int questID) { }
    public void RerollGroupQuest(Selectable button, int questID) { }
    public void RefreshGroupQuests(Action done, Action<Exception> failed) => done();
}

/// <summary>
/// The club bank's member list and a member's payout history, 1,000 rows each, and the club level list with
/// its locked rows, built as the shipped pages build them and flung up and down. A steady frame must allocate
/// nothing; see <see cref="LevelListMaterials"/> for the level list's materials and shaders while it scrolls.
/// </summary>
[MemoryDiagnoser]
public class ClubEconomyListBench
{
    public const int Rows = 1000;

    private HeadlessBackend _backend = null!;
    private Runtime _runtime = null!;
    private tolvApp.app.composition.ClientContext _run = null!;
    private ScrollRect _bankScroll = null!;
    private VarkScrollRect _historyScroll = null!;
    private VarkScrollRect _levelScroll = null!;
    private GroupBankPage _bank = null!;
    private GroupMemberBankPage _payout = null!;
    private GroupLevelPage _levels = null!;

    /// <summary>A club of <paramref name="members"/> at level 3 of 30 levels, with the bank and its configuration.</summary>
    internal static void Models(int members)
    {
        // Level 3, for example, asks for 3,000 XP and pays 2 training points and 15,000 money. The
        // club below stands at level 3, so levels 4 to 30 lie ahead of it, 27 in all.
        var levels = new Dictionary<int, Constants.GroupLevel>();
        for (var l = 1; l <= 30; l++)
            levels[l] = new Constants.GroupLevel
            {
                level = l, requiredXp = l * 1000,
                rewards = [new Reward("group", "training", "point", 2), new Reward("group", "resource", "money", l * 5000)],
            };
        var con = new Constants { version = 1, groupLevels = levels };
        con.game.groupTaxLevels = [0, 0.05f, 0.1f, 0.2f];
        con.game.groupMaxMoney = 1_000_000;
        con.game.groupMaxDailyPayout = 0.25f;
        Constants.MaybeUpdate(con);
        // 16383 is 2^14 - 1, so the fourteen lowest bits of the rights are set.
        var group = new Group { version = 1, groupID = 77, name = "Bench Club", level = 3, xp = 2500, userRights = (Group.Rights)16383 };
        // Ids run up from 1000, the same base Balances uses, so each balance entry matches a
        // member. Ranks cycle through 1 to 8 and join dates through 40 days: i = 9 gives id 1009,
        // rank 2 and a join date nine days after the first.
        for (var i = 0; i < members; i++)
            group.members[1000 + i] = new Group.Member
            {
                userID = 1000 + i, name = "Rider " + i.ToString(System.Globalization.CultureInfo.InvariantCulture),
                groupRank = (Group.Rank)(1 + i % 8), dtJoin = new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc).AddDays(i % 40),
            };
        Group.MaybeUpdate(group);
        GroupBank.MaybeUpdate(new GroupBank { version = 1, money = 500_000, prevMoney = 480_000, taxLevel = 1, payoutLimit = 2000, memberPayouts = [] });
        // Fired after the constants, the group and the bank, so what listens here finds the three
        // already handed over.
        tolvApp.models.Models.FireUpdated();
    }

    /// <summary>
    /// Amounts come from remainders, so they vary by row but are the same in each run: i = 200 has
    /// moneyIn 7400 % 5000 = 2400 and moneyOut 2600 % 900 = 800.
    /// </summary>
    internal static GetMemberBalances.Result Balances(int members) => new()
    {
        entries = Enumerable.Range(0, members).Select(i => new GetMemberBalances.Entry { userID = 1000 + i, moneyIn = i * 37 % 5000, moneyOut = i * 13 % 900 }).ToList(),
    };

    /// <summary>
    /// Rows run newest first: balanceID drops by one and the time by six hours per row, so 1,000
    /// rows reach back about 250 days. Money stays within 100 to 999; row 30 has 100 + 1110 % 900 =
    /// 310.
    /// </summary>
    internal static GetMemberPayoutBalances.Result History(int rows) => new()
    {
        entries = Enumerable.Range(0, rows).Select(i => new GetMemberPayoutBalances.Entry
        {
            balanceID = 100_000 - i, bankerID = 1000 + i % 3, money = 100 + i * 37 % 900,
            dt = new DateTime(2026, 12, 1, 0, 0, 0, DateTimeKind.Utc).AddHours(-6 * i),
        }).ToList(),
        hasMore = false,
    };

    internal static Canvas Canvas()
    {
        var canvas = new Node("Canvas").AddComponent<Canvas>();
        canvas.RectTransform.SizeDelta = new Vector2(1280, 720);
        return canvas;
    }

    /// <summary>
    /// The three setups all go through here, so a benchmark also carries the two pages it does not
    /// show. The backend comes before the runtime made on it, and the models are loaded before the
    /// pages are built.
    /// </summary>
    private void Build()
    {
        EngineLog.WriteToStandardError = false;
        _backend = new HeadlessBackend(1280, 720);
        _runtime = new Runtime(_backend);
        _run = tolvApp.app.composition.ClientComposition.Compose();
        Models(Rows);
        var requests = new PreparedEconomyRequests(Balances(Rows), History(Rows));
        var canvas = Canvas();

        _bank = ClubEconomyPagesBuilder.BuildBankPage(canvas.Node);
        _bank.requests = requests;
        _bankScroll = _bank.Node.GetComponentInChildren<ScrollRect>(includeInactive: true)!;

        _payout = ClubEconomyPagesBuilder.BuildMemberBankPage(canvas.Node);
        _payout.requests = requests;
        // The scroller and its row template hold request references of their own; setting the
        // page's alone would leave them without the prepared answers.
        _payout.scroller!.requests = requests;
        _payout.scroller.template!.requests = requests;
        _historyScroll = _payout.scroller.scrollRect;

        _levels = ClubEconomyPagesBuilder.BuildLevelPage(canvas.Node);
        // The cast makes a builder that puts another kind of page first fail here, in the setup,
        // rather than while measuring.
        _levelScroll = ((GroupLevelRewardsController)_levels.pageAndToggleByTypes[0].Page!).rewardScroller!.scrollRect;
    }

    /// <summary>
    /// Leaves only the given page active, then steps one frame so that callers read scroll
    /// positions after the switch.
    /// </summary>
    private void Show(Component page)
    {
        _bank.Node.SetActive(page == _bank);
        _payout.Node.SetActive(page == _payout);
        _levels.Node.SetActive(page == _levels);
        _runtime.Step(1f / 60);
    }

    private float _direction = 1;
    /// <summary>
    /// Middle of the scrolled stretch, in the units of the scroll position; each setup writes it
    /// before its warm-up frames.
    /// </summary>
    private float _anchor;

    /// <summary>The direction of the fling to and fro over the same stretch of rows about <see cref="_anchor"/>.</summary>
    private float Direction(float position, float stretch)
    {
        // Between the two limits the last direction holds, which gives a wide swing instead of a
        // flutter at one edge. The bank's anchor lies 8,000 past its starting position and its
        // stretch is 3,000, so the direction turns to -1 beyond 11,000 and back to 1 below 5,000,
        // counted from that start.
        if (position < _anchor - stretch) _direction = 1;
        else if (position > _anchor + stretch) _direction = -1;
        return _direction;
    }

    private void BankFrame()
    {
        var d = Direction(_bankScroll.Content!.AnchoredPosition.Y, 3000);
        // Pushes again only once the fling has slowed below 300, so a turn waits for the old fling
        // to run down and the list can overshoot the limits.
        if (MathF.Abs(_bankScroll.Velocity.Y) < 300) _bankScroll.Velocity = new Vector2(0, d * 4000);
        _runtime.Step(1f / 60);
    }

    private void HistoryFrame()
    {
        var d = Direction(_historyScroll.ContentPosition, 2000);
        if (MathF.Abs(_historyScroll.Velocity) < 300) _historyScroll.Velocity = d * 3000;
        _runtime.Step(1f / 60);
    }

    private void LevelFrame()
    {
        var d = Direction(_levelScroll.ContentPosition, 600);
        if (MathF.Abs(_levelScroll.Velocity) < 300) _levelScroll.Velocity = d * 1500;
        _runtime.Step(1f / 60);
    }

    // Every row of the stretch and every pool slot has been drawn after the warm-up: steady state.
    [GlobalSetup(Target = nameof(MemberBalanceListFlungFrame))]
    public void SetupBank()
    {
        Build();
        Show(_bank);
        // Read after Show has stepped a frame, and moved on so that both turning points lie away
        // from the list's start.
        _anchor = _bankScroll.Content!.AnchoredPosition.Y + 8000;
        for (var i = 0; i < 600; i++) BankFrame();
    }

    [GlobalSetup(Target = nameof(PayoutHistoryFlungFrame))]
    public void SetupPayout()
    {
        Build();
        Show(_payout);
        // The answer comes at once here; the list takes answers only while it is shown.
        _payout.SetData(1000);
        _runtime.Step(1f / 60);
        // Goes to row 500 first, so the anchor, read a frame later, is taken in the middle of the
        // history with rows on both sides.
        _payout.scroller!.JumpTo(Rows / 2, 0.5f);
        _runtime.Step(1f / 60);
        _anchor = _historyScroll.ContentPosition;
        for (var i = 0; i < 3000; i++) HistoryFrame();
    }

    [GlobalSetup(Target = nameof(LevelListFlungFrame))]
    public void SetupLevels()
    {
        Build();
        Show(_levels);
        var list = ((GroupLevelRewardsController)_levels.pageAndToggleByTypes[0].Page!).rewardScroller!;
        for (var i = 0; i < 20; i++) _runtime.Step(1f / 60);
        // Data is read only after the 20 frames above; its middle row becomes the centre of the
        // swing.
        list.JumpTo(list.Data.Length / 2, 0.5f);
        _runtime.Step(1f / 60);
        _anchor = _levelScroll.ContentPosition;
        for (var i = 0; i < 600; i++) LevelFrame();
    }

    /// <summary>
    /// One call is one frame of 1/60 s, so the reported time and bytes are per frame. The scroll
    /// position carries over from call to call.
    /// </summary>
    [Benchmark]
    public void MemberBalanceListFlungFrame() => BankFrame();

    [Benchmark]
    public void PayoutHistoryFlungFrame() => HistoryFrame();

    [Benchmark]
    public void LevelListFlungFrame() => LevelFrame();

    /// <summary>
    /// Has no Target, so it serves all three benchmarks. It disposes in the reverse order of Build,
    /// the backend last because the runtime was made on it.
    /// </summary>
    [GlobalCleanup]
    public void Cleanup()
    {
        _run.Dispose();
        _runtime.Dispose();
        _backend.Dispose();
    }
}

/// <summary>
/// The club level list with 27 locked rows flung for 2,000 frames: the distinct materials its level icons drew
/// with, and the backend's live shaders and textures before and after (target: one material, counts constant).
/// </summary>
public static class LevelListMaterials
{
    public const string Option = "--level-materials";

    public static void Print()
    {
        EngineLog.WriteToStandardError = false;
        using var backend = new HeadlessBackend(1280, 720);
        using var runtime = new Runtime(backend);
        using var run = tolvApp.app.composition.ClientComposition.Compose();
        ClubEconomyListBench.Models(10);
        var page = ClubEconomyPagesBuilder.BuildLevelPage(ClubEconomyListBench.Canvas().Node);
        page.Node.SetActive(true);
        var list = ((GroupLevelRewardsController)page.pageAndToggleByTypes[0].Page!).rewardScroller!;
        for (var i = 0; i < 30; i++) runtime.Step(1f / 60);
        // Compared by reference, so two Material objects with equal contents count as two.
        var materials = new HashSet<Material>(ReferenceEqualityComparer.Instance);
        // Taken after 30 frames, so what the first display loads is already in the baseline and a
        // difference in the printed pairs arose during the scrolling.
        var (shaders, textures) = (backend.Graphics.LiveShaders, backend.Graphics.LiveTextures);
        var seen = new HashSet<int>();
        var direction = 1f;
        for (var frame = 0; frame < 2000; frame++)
        {
            // Flips on frame 0 too, so the sign is -1 for frames 0 to 59, 1 for 60 to 119, and so
            // on. It affects only the next push, which waits for the speed to fall below 300.
            if (frame % 60 == 0) direction = -direction;
            if (MathF.Abs(list.scrollRect.Velocity) < 300) list.scrollRect.Velocity = direction * 1500;
            runtime.Step(1f / 60);
            foreach (var item in list.Items)
            {
                // Pool items that are not active add neither a row nor a material to the counts.
                if (item.state != VariableSizeInfiniteScroller<GroupLevelRewardEntry.Data>.Item.State.Active) continue;
                var entry = (GroupLevelRewardEntry)item.entry;
                seen.Add(list.GetDataIndex(item.scrollerIndex));
                if (entry.levelIcon?.Material is { } m) materials.Add(m);
            }
        }
        // The number of rows shown tells how much of the list the material count rests on.
        Console.WriteLine($"level list: {seen.Count} of {list.Data.Length} rows shown over 2000 frames, {list.Data.Count(d => d.IsLocked)} locked; " +
            $"{materials.Count} distinct icon material(s); live shaders {shaders} -> {backend.Graphics.LiveShaders}, live textures {textures} -> {backend.Graphics.LiveTextures}");
    }
}
