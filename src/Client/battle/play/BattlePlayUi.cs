using Engine.UI;
using tolvApp.ui;

namespace tolvApp.battle;

/// <summary>The replay's overlay: a close button, a name plate per party, and where on the screen the stage is framed.</summary>
public sealed class BattlePlayUi : EmbeddedFullscreenWindow
{
    // Settings of the page.
    public Button closeButton = null!;
    public BattlePartyOverlayController opponentNamePlate = null!;
    public BattlePartyOverlayController ownNamePlate = null!;
    public RectTransform camRect = null!;
    public RectTransform framingRect = null!;

    public BattlePartyOverlayController OpponentNamePlate => opponentNamePlate;
    public BattlePartyOverlayController OwnNamePlate => ownNamePlate;
    public RectTransform CamRect => camRect;
    public RectTransform FramingRect => framingRect;

    protected override void Awake() => closeButton.OnClick.AddListener(OnClose);

    private static void OnClose() => ViewUtility.Back();
}
