/*
 * Turns a battle report into a popup seen from the player's side. InitFromEvent picks the
 * opponent, whose Accept calls back the matching Visit overload to fill the picture and the name;
 * the result title, the win or lose icon and the revenge mark follow. The continue button first
 * applies the region page if a district event is waiting, then moves the queue on.
 */
using AssetUtility.Handler;
using Engine.UI;
using tolvApp.audio;
using tolvApp.battle;
using tolvApp.core.actions;
using tolvApp.core.serverEvent;
using tolvApp.models.types;
using tolvApp.resources;
using tolvApp.ui;
using static tolvApp.hud.FeedbackText;
using tolvApp.social.avatar;

namespace tolvApp.hud;

/// <summary>The report of a finished battle: the opponent, win or loss, and whether it was a revenge.</summary>
public sealed class BattleReportFeedback : AbstractFeedback<BattleReportEvent>, IProfileView
{
    public ProfileImage? profileImage;
    public Image? npcImage;
    public Image? winLoseImage;
    public Sprite? winIcon;
    public Sprite? loseIcon;
    public Label? title;
    public Label? userText;
    public Image? revengeImage;
    public Button? continueButton;

    /// <summary>
    /// Created for the first opponent with a known faction, reused after that and disposed with the
    /// popup.
    /// </summary>
    private AssetReferenceHandler<Sprite>? _bossHandler;

    protected override void Awake() => continueButton?.OnClick.AddListener(() =>
    {
        // Consume is called inside the page's setup callback, so the event is taken when that
        // callback runs; HasEvent keeps the page from opening with nothing to show.
        if (MapDistrictEvent.HasEvent())
            ViewUtility.ApplyState(new FullscreenItem<MapRegionClearDetailsPage>(p => p.SetData(MapDistrictEvent.Consume())), TransitionFlags.None);
        Sound.BUTTON.Play();
        Feedback.Next();
    });

    protected override void OnDestroy() => _bossHandler?.Dispose();

    public override AbstractFeedback InitFromEvent(BattleReportEvent e)
    {
        var battle = e.battle ?? throw new ArgumentException("BattleReportEvent without battle");
        var attacker = battle.attacker ?? throw new ArgumentException("BattleReportEvent without attacker");
        var mine = ProfileHelpers.IsMyUserOrGroup(attacker);
        // A defender is required only when the player's side attacked. If it defended, the
        // attacker is the opponent and a report without a defender still shows.
        IProfile opponent = mine ? battle.defender ?? throw new ArgumentException("BattleReportEvent without defender") : attacker;
        opponent.Accept(this);
        var won = IsWin(mine, battle.winner);
        Set(title, L("battle.result." + (won ? "win" : "lose") + ".title"));
        if (winLoseImage != null) winLoseImage.Sprite = won ? winIcon : loseIcon;
        Show(revengeImage, battle.IsRevenge());
        return this;
    }

    /// <summary>The player won when they attacked and the attacker won, or defended and the attacker did not win.</summary>
    public static bool IsWin(bool attackerIsMine, GetBattleInfo.Party winner) =>
        attackerIsMine ? winner == GetBattleInfo.Party.attacker : winner != GetBattleInfo.Party.attacker;

    public void Visit(IUserProfile user)
    {
        profileImage?.SetData(user);
        Show(profileImage, true);
        Show(npcImage, false);
        var text = Name(user.name) + "\n";
        // A user without a club gets only the name line; otherwise the rank and the club's name
        // follow on two more lines.
        if (user.group != null) text += UserHelpers.GroupRankText(user) + "\n" + Name(UserHelpers.GroupText(user));
        Set(userText, text);
    }

    public void Visit(INpcProfile npc)
    {
        Show(profileImage, false);
        // An unknown faction skips the picture request, but the image is still shown and the name
        // still set.
        if (FactionOf(npc.faction) is { } faction)
        {
            _bossHandler ??= new AssetReferenceHandler<Sprite>(s => { if (npcImage != null) npcImage.Sprite = s; });
            _bossHandler.SetAssetReference(ResourceHolder.FactionBossSprites.GetReference(faction));
        }
        Show(npcImage, true);
        Set(userText, Name(npc.name));
    }

    public void Visit(IGroupProfile group) => throw new NotImplementedException("battle report against a club");

    public void Visit(IAdminProfile admin) => throw new NotImplementedException("battle report against the administrator");

    /// <summary>The faction type of a non-player faction name ("lobos" is NpcLobos); none for a name the client doesn't know.</summary>
    public static BattleUnitsDef.FactionType? FactionOf(string? faction)
    {
        if (string.IsNullOrEmpty(faction)) return null;
        // Case must be ignored: "Npc" + "lobos" gives "Npclobos", which matches NpcLobos only that
        // way.
        return Enum.TryParse<BattleUnitsDef.FactionType>("Npc" + faction, ignoreCase: true, out var t) ? t : null;
    }
}
