using Engine.UI;
using tolvApp.battle;
using tolvApp.battle.boosters;
using tolvApp.battle.setup;
using tolvApp.models;
using tolvApp.ui;

namespace tolvApp.hud;

/// <summary>The town defence editor's page over the town stage: the own name plate, back and home, the booster bar, the bench and the save button.</summary>
public sealed class BattleDefenseUi : EmbeddedFullscreenWindow
{
    // Settings of the page.
    public BattlePartyOverlayController overlayController = null!;
    public Button saveButton = null!;
    public Button backButton = null!, homeButton = null!;
    public BoosterController booster = null!;
    public SetupDragAndDropController dragAndDropController = null!;

    public Button SaveButton => saveButton;
    public BoosterController Booster => booster;
    public SetupDragAndDropController DragAndDropController => dragAndDropController;

    protected override void Awake()
    {
        backButton.OnClick.AddListener(() => ViewUtility.Back());
        homeButton.OnClick.AddListener(() => ViewUtility.Home());
    }

    protected override void OnEnable() => booster.Init(Models.town?.defenseBoosters ?? [], []);

    public void SetUnitAmounts(int defenseUnitCount, int assignmentSum)
    {
        if (Models.user is { } user) overlayController.SetData(user, assignmentSum, defenseUnitCount, user.currentSkin);
    }

    public void FlashUnitCount() => overlayController.FlashUnitCount();
}
