/*
 * Shows a list of achievements and three summary bars, in one of two modes. SetData selects
 * another player: it asks the server for the records and fills rows and bars when the answer
 * arrives. Without it, OnEnable builds the player's own rows from the local models and subscribes
 * to user changes, which redraw the bars. SetData must therefore run before OnEnable, and
 * OnDisable returns the page to the own mode. OwnRows and Summary do the sorting and the sums from
 * their arguments alone.
 */
using System.Globalization;
using Engine.UI;
using tolvApp.app.services;
using tolvApp.core;
using tolvApp.core.actions;
using tolvApp.models;
using tolvApp.models.chat;
using tolvApp.models.types;
using tolvApp.resources;
using tolvApp.ui;

namespace tolvApp.social.profile;

/// <summary>The achievements of the player, or of another player after <see cref="SetData"/>, with three summary bars.</summary>
public sealed class AchievementsPageController : FullscreenWindow
{
    /// <summary>A summary sum: reached against possible.</summary>
    public struct AcvProgress
    {
        public int value;
        public float total;

        /// <summary>
        /// A total of 0, as when there is no configuration, gives an empty bar instead of a
        /// division by zero.
        /// </summary>
        public readonly float Fill => total > 0 ? value / total : 0;

        public readonly string GetProgressString() =>
            value.ToString("N0", CultureInfo.CurrentCulture) + " / " + total.ToString("N0", CultureInfo.CurrentCulture);
    }

    public Image? progressAcv, progressStages, progressScore;
    public Label? progressAcvText, progressStagesText, progressScoreText;
    public TitleBar? titleBar;
    public AchievementScroller? acvScroller;
    public Button? playAcv;

    private bool _isOtherProfile;
    /// <summary>
    /// Number of the latest request; an answer carrying an older number is dropped.
    /// </summary>
    private int _request;

    public bool IsOtherProfile => _isOtherProfile;

    protected override void Awake()
    {
        titleBar?.SetBackAndHomeCallback(this);
        playAcv?.OnClick.AddListener(PlayPlatformHelper.PlayPlatform.ShowAchievements);
    }

    /// <summary>Shows another player's achievements; called before the page shows.</summary>
    public void SetData(IUserProfileable user)
    {
        ArgumentNullException.ThrowIfNull(user);
        // Set before OnEnable runs, so that it neither overwrites the title and rows nor
        // subscribes to user changes.
        _isOtherProfile = true;
        titleBar?.SetTitle((user.name ?? "").NoParse());
        playAcv?.Node.SetActive(false);
        var request = ++_request;
        Chat.Service.Server.Run(new GetUserAchievements(user.userID), r =>
        {
            // The page may have been closed or given another player while the request was under
            // way.
            if (request != _request || !IsAlive) return;
            var got = r.achievements ?? [];
            var rows = new List<AchievementScroller.AchievementData>(got.Count);
            var unknown = 0;
            foreach (var a in got)
            {
                // Null records are counted as unknown too. Progress is passed as 0 because a row
                // that is not the player's own never draws it.
                if (a != null && Entry(a.acvId) is { } con) rows.Add(new AchievementScroller.AchievementData(con, a.stage, 0, false, ResourceHolder.UserAchievements));
                else unknown++;
            }
            if (unknown > 0) Debug.LogWarning("getUserAchievements named " + unknown + " achievement(s) the configuration does not know: not shown");
            acvScroller?.Give([.. rows]);
            // Summary reads the id of each record, so nulls must go first; ids missing from the
            // configuration may stay, as Summary looks up only configured ones.
            RefreshProgressSummary(got.Where(a => a != null));
        });
    }

    protected override void OnEnable()
    {
        if (_isOtherProfile) return;
        // The request is sent only when something is unread.
        if (Models.user is { numUnreadAchievements: > 0 }) Chat.Service.Server.Run(new MarkAchievementsRead());
        playAcv?.Node.SetActive(IsGamesServiceSignedIn());
        titleBar?.SetTitle(Localization.Text("achievements"));
        acvScroller?.Give(OwnRows(Models.user, Models.con));
        User.Changed += OnUserChanged;
    }

    protected override void OnDisable()
    {
        if (_isOtherProfile)
        {
            _isOtherProfile = false;
            // Makes an answer still under way outdated, so it cannot write another player's rows
            // into a page reopened for the player.
            _request++;
            return;
        }
        User.Changed -= OnUserChanged;
    }

    private void OnUserChanged()
    {
        // Only the bars are redrawn here; the rows stay as OnEnable gave them.
        if (Models.user is { } me) RefreshProgressSummary(me.achievements.Values);
    }

    /// <summary>
    /// A missing games service, or one that throws either of these two exceptions, counts as not
    /// signed in, which hides the button.
    /// </summary>
    private static bool IsGamesServiceSignedIn()
    {
        try { return PlatformServices.Games?.IsAuthenticated == true; }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException) { return false; }
    }

    private static Constants.Achievement? Entry(int acvId) =>
        Models.con?.userAchievements.GetValueOrDefault(acvId);

    /// <summary>
    /// Every configured achievement with the player's record: the most recently completed first, then those in
    /// progress (nearest to their next stage first), then those never started; ties keep the table's order.
    /// </summary>
    public static AchievementScroller.AchievementData[] OwnRows(User? user, Constants? con)
    {
        if (con == null) return [];
        var records = user?.achievements ?? new Dictionary<int, User.UserAchievement>();
        // The first key is the completion time in ticks, 0 for a record without one and -1 for no
        // record. The second is the share of the requirement: 50 of 200 gives 0.25 and comes
        // before 10 of 100 with 0.1. LINQ's ordering is stable, which is what keeps ties in table
        // order.
        return con.userAchievements
            .Select(kv => (Con: (Constants.Achievement)kv.Value, Record: records.GetValueOrDefault(kv.Key)))
            .OrderByDescending(e => e.Record == null ? -1L : e.Record.dtDone is { } done ? done.Ticks : 0L)
            .ThenByDescending(e => e.Record == null ? -1.0 : Ratio(e.Record.progress, e.Con.GetRequired(e.Record.stage)))
            .Select(e => new AchievementScroller.AchievementData(e.Con, e.Record?.stage ?? 0, e.Record?.progress ?? 0, true, ResourceHolder.UserAchievements))
            .ToArray();
    }

    /// <summary>
    /// Without the check a requirement of 0 would give infinity or NaN as a sort key.
    /// </summary>
    private static double Ratio(int progress, int required) => required > 0 ? (double)progress / required : 0;

    /// <summary>Draws the three bars from the given achievements against the whole configuration.</summary>
    public void RefreshProgressSummary(IEnumerable<Achievement> achievements)
    {
        var (acv, stages, score) = Summary(achievements, Models.con);
        Bar(progressAcv, progressAcvText, "acvAchievements", acv);
        Bar(progressStages, progressStagesText, "acvStages", stages);
        Bar(progressScore, progressScoreText, "acvScore", score);
    }

    /// <summary>
    /// Totals grow with every configured achievement, values only with those that have a record.
    /// For a last stage of 3, a record at stage 2 adds 0 achievements, 2 stages and the score of
    /// stage 2; a record at stage 5 is cut to 3 and adds 1, 3 and the score of stage 3. Without a
    /// configuration all sums are zero.
    /// </summary>
    public static (AcvProgress Achievements, AcvProgress Stages, AcvProgress Score) Summary(IEnumerable<Achievement> achievements, Constants? con)
    {
        AcvProgress acv = default, stages = default, score = default;
        if (con == null) return (acv, stages, score);
        var given = achievements.ToList();
        foreach (var (id, entry) in con.userAchievements)
        {
            // The first record with the id counts, so a duplicate does not raise the sums.
            var r = given.FirstOrDefault(a => a.acvId == id);
            var max = entry.maxStage;
            acv.total += 1;
            stages.total += max;
            score.total += entry.GetScore(max);
            if (r == null) continue;
            // A stage beyond the configuration counts as the last one.
            var stage = Math.Clamp(r.stage, 0, max);
            if (stage == max) acv.value += 1;
            stages.value += stage;
            // Adds the score of the reached stage alone, not a sum over the stages below it, to
            // match how the total is built from the last stage.
            score.value += entry.GetScore(stage);
        }
        return (acv, stages, score);
    }

    private static void Bar(Image? fill, Label? text, string key, AcvProgress p)
    {
        if (fill != null) fill.FillAmount = p.Fill;
        if (text != null) text.Text = Localization.Text(key) + ": " + p.GetProgressString();
    }
}
