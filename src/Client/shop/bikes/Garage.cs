/*
 * Shows the owned bikes of one player, read from a bike text. SetBikeString parses the text and
 * selects the equipped bike; Step and OnBikeEntryClick change the selection and end in Refresh,
 * which rebuilds the grid and the shop and save controls. OnDisable drops the model but keeps the
 * text, from which OnEnable parses again. An empty user name marks the own garage, the one with
 * shop access and saving. Create must run before Refresh, as it sets the column count and cell
 * size.
 */
using System.Numerics;
using Engine.Core;
using Engine.UI;
using tolvApp.core;
using tolvApp.core.actions;
using tolvApp.models;
using tolvApp.shop.pages;
using tolvApp.ui;

namespace tolvApp.shop.bikes;

/// <summary>
/// A collection of bikes: the selected one large, every owned one small in a grid, and for the own garage the
/// way to the shop and the button that equips the selected bike.
/// </summary>
public sealed class Garage : FullscreenWindow
{
    public TitleBar? titleBar;
    public Button? leftButton, rightButton, toShopButton, saveButton;
    public BikeEntry? currentBike;
    public RectTransform? scrollerContent, shopContainer, canvas;
    public GridLayoutGroup? gridLayoutGroup;
    public Node? gridContainer, saveContainer;
    public Func<Node, BikeEntry>? smallEntryTemplate;
    public Func<Node, Button>? smallShopTileTemplate;
    public int columns = 2;

    private float _gridSize;
    private int _columns;
    /// <summary>
    /// Position among the owned bikes (unlockedBikeIndices), not in bikes; −1 when none is
    /// selected.
    /// </summary>
    private int _selectedBikeIndex = -1;
    private BikesModel? _bikesModel;
    private bool _isOwnModel;
    private string? _bikeString;
    private bool _created;

    public BikesModel? Model => _bikesModel;
    public int SelectedBikeIndex => _selectedBikeIndex;
    public float GridSize => _gridSize;
    public bool IsOwnModel => _isOwnModel;

    protected override void Awake() => Create();

    private void Create()
    {
        if (_created) return;
        _created = true;
        // At least 1, because the cell size, GridHeight and the remainder tests divide by it; an
        // integer division by 0 would throw.
        _columns = Math.Max(1, gridLayoutGroup?.ConstraintCount ?? columns);
        var width = canvas?.Rect.Width ?? 0;
        if (width <= 0) width = 720;
        // Takes off one gap, the number two columns have: (560 − 10) / 2 = 275.
        _gridSize = (width - (gridLayoutGroup?.Spacing.X ?? 0)) / _columns;
        if (gridLayoutGroup != null) gridLayoutGroup.CellSize = new Vector2(_gridSize, _gridSize);
        titleBar?.SetBackAndHomeCallback(this);
        leftButton?.OnClick.AddListener(() => Step(-1));
        rightButton?.OnClick.AddListener(() => Step(1));
        toShopButton?.OnClick.AddListener(OpenShop);
        saveButton?.OnClick.AddListener(Save);
    }

    private static void OpenShop() => ShopEntry.Show(Shop.SubPageType.Bikes);

    private void Step(int delta)
    {
        if (_bikesModel == null || _bikesModel.UnlockedCount == 0) return;
        var n = _bikesModel.UnlockedCount;
        // The double remainder wraps both ways: with 3 bikes, left from 0 gives 2. From −1, with
        // nothing selected, right gives 0.
        _selectedBikeIndex = ((_selectedBikeIndex + delta) % n + n) % n;
        Refresh();
    }

    public void SetBikeString(string bikeString, string userName)
    {
        Create();
        _bikeString = bikeString;
        _bikesModel = BikeUtility.Parse(bikeString);
        _isOwnModel = string.IsNullOrEmpty(userName);
        _selectedBikeIndex = _bikesModel.equippedUnlockedBikeIndex;
        // Another player's name is their own text: never markup.
        titleBar?.SetTitle(_isOwnModel ? Localization.Text("building.garage.name") : userName.NoParse());
        // A page that is not active yet is drawn by OnEnable, which finds the model set.
        if (IsActiveAndEnabled) Refresh();
    }

    protected override void OnEnable()
    {
        if (_bikesModel == null && _bikeString != null) _bikesModel = BikeUtility.Parse(_bikeString);
        if (_bikesModel != null) Refresh();
    }

    protected override void OnDisable() => _bikesModel = null;

    public void OnBikeEntryClick(int index)
    {
        if (_bikesModel == null || index < 0 || index >= _bikesModel.UnlockedCount) return;
        _selectedBikeIndex = index;
        Refresh();
    }

    /// <summary>The grid's height for n owned bikes: whole rows of (n + 1) div columns, none for a single bike.</summary>
    public static float GridHeight(int n, int columns, float gridSize) => n >= 2 ? gridSize * ((n + 1) / columns) : 0;

    /// <summary>The large shop panel shows in the own garage when the grid has no free cell for the small shop tile.</summary>
    public static bool ShowsLargeShopPanel(int n, int columns, bool own) => own && (n % columns == 0 || n == 1);

    public void Refresh()
    {
        var model = _bikesModel;
        if (model == null) return;
        if (gridContainer != null)
            for (var i = gridContainer.ChildCount - 1; i >= 0; i--)
            {
                // Destroyed at the frame's end: out of the grid's layout at once.
                var child = gridContainer.GetChild(i);
                child.SetActive(false);
                Node.Destroy(child);
            }
        var n = model.UnlockedCount;
        leftButton?.Node.SetActive(n > 1);
        rightButton?.Node.SetActive(n > 1);
        var shopHeight = shopContainer?.SizeDelta.Y ?? 0;
        // The selection can be missing although bikes are owned, when the text's first entry was
        // left out by the parser. The background is then shown alone, and the own garage keeps the
        // shop panel at the top.
        if (_selectedBikeIndex < 0 || n == 0)
        {
            saveContainer?.SetActive(false);
            gridContainer?.SetActive(false);
            shopContainer?.Node.SetActive(_isOwnModel);
            if (shopContainer != null) shopContainer.AnchoredPosition = Vector2.Zero;
            currentBike?.SetEmpty(model.backgroundSprite);
            SetContentHeight(_isOwnModel ? shopHeight : 0);
            return;
        }
        gridContainer?.SetActive(n > 1);
        // With two columns of 275, 3 bikes take (3 + 1) / 2 = 2 rows, 550 high, with one cell free
        // for the shop tile; 4 bikes take 5 / 2 = 2 rows as well and leave none free.
        var h = GridHeight(n, _columns, _gridSize);
        if (gridContainer?.GetComponent<RectTransform>() is { } gridRt) gridRt.SizeDelta = new Vector2(gridRt.SizeDelta.X, h);
        var panel = ShowsLargeShopPanel(n, _columns, _isOwnModel);
        shopContainer?.Node.SetActive(panel);
        // y points up, so −h puts the panel right under the grid; for a single bike h is 0 and it
        // sits at the top.
        if (shopContainer != null) shopContainer.AnchoredPosition = new Vector2(0, -h);
        SetContentHeight(h + (panel ? shopHeight : 0));
        currentBike?.SetData(model.UnlockedBike(_selectedBikeIndex));
        if (n > 1 && gridContainer != null && smallEntryTemplate != null)
        {
            for (var i = 0; i < n; i++)
            {
                var entry = smallEntryTemplate(gridContainer);
                entry.SetData(model.UnlockedBike(i));
                // A copy per pass: the lambdas would otherwise share i, which is n after the loop,
                // and OnBikeEntryClick would reject every click.
                var at = i;
                entry.SetButtonCallback(() => OnBikeEntryClick(at));
            }
            if (!_isOwnModel)
            {
                saveContainer?.SetActive(false);
                return;
            }
            // With two columns a remainder of 1 means one free cell in the last row, and the large
            // panel is then off.
            if (n % _columns == 1 && smallShopTileTemplate != null) smallShopTileTemplate(gridContainer).OnClick.AddListener(OpenShop);
        }
        saveContainer?.SetActive(_isOwnModel && _selectedBikeIndex != model.equippedUnlockedBikeIndex);
    }

    private void SetContentHeight(float height)
    {
        if (scrollerContent != null) scrollerContent.SizeDelta = new Vector2(scrollerContent.SizeDelta.X, height);
    }

    private void Save()
    {
        var model = _bikesModel;
        if (model == null || _selectedBikeIndex < 0) return;
        // Captured, as the selection may move on before the callback runs.
        var selected = _selectedBikeIndex;
        var bike = model.UnlockedBike(selected);
        new SetBike(new ActionButton(saveButton), bike.Id, 0, 0).Run(_ =>
        {
            // The old mark is cleared before the new one is set. isEquipped, equippedBikeModel and
            // equippedUnlockedBikeIndex all name the equipped bike and must change together;
            // Refresh compares the last with the selection to show the save button.
            if (model.equippedBikeModel != null) model.equippedBikeModel.isEquipped = false;
            bike.isEquipped = true;
            model.equippedBikeModel = bike;
            model.equippedUnlockedBikeIndex = selected;
            saveContainer?.SetActive(false);
        });
    }

    public static FullscreenItem<Garage> ItemFor(string bikeString, string userName) => new(g => g.SetBikeString(bikeString, userName));
}
