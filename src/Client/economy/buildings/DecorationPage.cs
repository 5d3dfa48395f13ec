/*
 * Fills the decoration shop with one card per listed decoration and runs each card's buying and
 * switching. The page copies its template once, the first time it is enabled with configuration,
 * container and template all present, and hands each copy its decoration through Init. From then
 * on the cards look after themselves: while enabled, each listens to the user and town models and
 * redraws its owned or for-sale look from them. A click starts an action or opens a confirm dialog
 * and leaves the card's look alone, since Refresh takes that from the models.
 */
using System.Globalization;
using AssetUtility;
using Engine.Core;
using Engine.UI;
using tolvApp.audio;
using tolvApp.core;
using tolvApp.core.actions;
using tolvApp.models;
using tolvApp.models.types;
using tolvApp.resources;
using tolvApp.ui;

namespace tolvApp.economy;

/// <summary>The decoration shop tab: one card per decoration that can be bought or is owned.</summary>
public sealed class DecorationPage : ABuildingItemsPage
{
    public Node? container;
    public DecorationItem? template;

    private readonly List<DecorationItem> _items = [];
    /// <summary>
    /// Set only after the checks in OnEnable pass, so an enabling that comes too early leaves the
    /// page free to try again at the next one.
    /// </summary>
    private bool _built;

    /// <summary>
    /// With no types here the build window's marker loop finds no job, so this tab's marker stays
    /// off.
    /// </summary>
    public override IReadOnlyList<string> BuildingTypes => [];
    public IReadOnlyList<DecorationItem> Items => _items;

    // Built once per window; the configuration arrives before any page opens, so the first showing fills it.
    protected override void OnEnable()
    {
        if (_built || Models.con == null || container == null || template == null) return;
        _built = true;
        // The choice is made once, from the inventory as it is now. Without a user nothing counts
        // as owned, so entries priced -1 get no card.
        var owned = Models.user?.townDecorationInventory ?? [];
        foreach (var decoration in Listed(Models.con.townDecorations.Values, owned))
        {
            var item = NodeCopy.Instantiate(template, container);
            item.Node.Name = "Decoration-" + decoration.id.ToString(CultureInfo.InvariantCulture);
            item.Node.SetActive(true);
            item.Init(decoration);
            _items.Add(item);
        }
    }

    /// <summary>Those for sale (price other than -1) or owned; position 4 last, then by position, then by id.</summary>
    public static List<Constants.TownDecoration> Listed(IEnumerable<Constants.TownDecoration?> all, IReadOnlyDictionary<int, bool> owned)
    {
        ArgumentNullException.ThrowIfNull(all);
        ArgumentNullException.ThrowIfNull(owned);
        // OfType drops null entries. False sorts before true, so the first key only moves position
        // 4 to the end: positions 4, 5, 1 come out as 1, 5, 4.
        return all.OfType<Constants.TownDecoration>()
            .Where(d => d.price != -1 || owned.ContainsKey(d.id))
            .OrderBy(d => d.position == 4)
            .ThenBy(d => d.position)
            .ThenBy(d => d.id)
            .ToList();
    }
}

/// <summary>One decoration: bought for money or coins, then switched on and off.</summary>
public sealed class DecorationItem : Component
{
    /// <summary>
    /// The user model holds the inventory behind owned and active; the town model holds the money
    /// that the price is coloured against.
    /// </summary>
    private const Models.Types Watched = Models.Types.user | Models.Types.town;

    public Label? titleText, descriptionText, imageText;
    public Image? image;
    public Node? costsContainer, moneyIcon, coinIcon;
    public UpgradeResource? costs;
    public Button? btnUpgrade, btnActivate;
    public Image? btnActivateBgImage, btnActivateIcon;
    public Label? btnActivateText;

    private Constants.TownDecoration? _item;
    /// <summary>
    /// Refresh does nothing until Init sets this, so a model change that arrives before the
    /// decoration is known is ignored.
    /// </summary>
    private bool _init;
    /// <summary>
    /// Made at the first enabling and reused, so OnDisable hands back the same delegate that was
    /// registered.
    /// </summary>
    private Action? _refresh;

    public Constants.TownDecoration? Item => _item;

    protected override void Awake()
    {
        btnUpgrade?.OnClick.AddListener(OnUpgradeButtonClick);
        btnActivate?.OnClick.AddListener(OnActivateButtonClick);
    }

    protected override void OnEnable() => Models.AddListener(Watched, _refresh ??= Refresh);

    protected override void OnDisable()
    {
        if (_refresh != null) Models.RemoveListener(_refresh);
    }

    public void Init(Constants.TownDecoration item)
    {
        _item = item ?? throw new ArgumentNullException(nameof(item));
        _init = true;
        Refresh();
    }

    /// <summary>Whether the player owns it, and whether it is up in the town.</summary>
    public (bool Owned, bool Active) State() =>
        _item != null && Models.user?.townDecorationInventory is { } inv && inv.TryGetValue(_item.id, out var active) ? (true, active) : (false, false);

    public void Refresh()
    {
        if (!_init || _item == null) return;
        if (titleText != null) titleText.Text = _item.GetName();
        if (descriptionText != null) descriptionText.Text = _item.GetDescription();
        if (imageText != null) imageText.Text = _item.id.ToString(CultureInfo.InvariantCulture);
        // Without prepared resources or an entry for this id the image is left as it was; the id
        // in imageText is written either way.
        if (image != null && ResourceHolder.IsPrepared && ResourceHolder.DecorationImages.Dictionary.TryGetValue(_item.id, out var picture)) image.SetAssetSprite(picture);
        // A key in the inventory means owned and its value means up in the town, so (true, false)
        // is bought but switched off.
        var (owned, active) = State();
        costsContainer?.SetActive(!owned);
        if (owned)
        {
            btnUpgrade?.Node.SetActive(false);
            btnActivate?.Node.SetActive(true);
            if (btnActivateBgImage != null) btnActivateBgImage.Color = active ? Colors.Blue : Colors.MidGrey;
            if (btnActivateIcon != null) Colors.SetAlpha(btnActivateIcon, active ? 1f : 0.25f);
            if (btnActivateText != null)
            {
                btnActivateText.Node.SetActive(true);
                btnActivateText.Text = Localization.Text(active ? "activeTownDecoration" : "inactiveTownDecoration");
                btnActivateText.Color = active ? Colors.Blue : Colors.White;
            }
            return;
        }
        // Sets again each node that the owned branch switches, so one card can be redrawn from
        // either state to the other.
        btnUpgrade?.Node.SetActive(true);
        btnActivate?.Node.SetActive(false);
        btnActivateText?.Node.SetActive(false);
        var isMoney = _item.currency == Ware.Money;
        moneyIcon?.SetActive(isMoney);
        coinIcon?.SetActive(_item.currency == "coin");
        // Only money is compared with the town's stock: price 500 with 300 in stock shows the
        // warning colour. For other currencies the price stands in as its own stock, so the figure
        // keeps the default colour.
        costs?.SetValues(_item.price, isMoney ? Models.town?.wares?.money ?? 0 : _item.price);
    }

    public void OnUpgradeButtonClick()
    {
        // Ownership is read from the model and not from what the card shows, so a card that has
        // not been redrawn yet cannot start a second purchase.
        if (btnUpgrade == null || !btnUpgrade.Interactable || !btnUpgrade.Node.ActiveInHierarchy || _item == null || State().Owned) return;
        Sound.BUTTON.Play();
        var button = new ActionButton(btnUpgrade);
        // Any currency but money goes through the confirm dialog, with the price itself as the
        // coin amount.
        if (_item.currency != Ware.Money)
        {
            Dialog.ConfirmBuy(_item.price, 0, new BuyTownDecoration(button, _item.id));
            return;
        }
        // Zero or less means no coins are needed and the purchase runs at once; otherwise the
        // dialog offers to pay the coins and buy in one step.
        var coins = BuyAndStart.GetCoinsForCost(_item.price, 0, 0, 0, 0);
        if (coins <= 0)
        {
            new BuyTownDecoration(button, _item.id).Run();
            return;
        }
        // Used for the message only: price 500 with 300 money reads as 200 missing. The dialog's
        // price is the coin figure above.
        var missing = _item.price - (Models.town?.wares?.money ?? 0);
        var c = CultureInfo.CurrentCulture;
        var message = Localization.Text("buyAndStart.decoration.resources", "num", missing.ToString("N0", c)) + "\n"
            + Localization.Text("buy.confirm.text", "price", coins.ToString("N0", c));
        Dialog.ConfirmBuy(coins, 0, new BuyAndStartTownDecoration(button, _item.id, coins), null, Localization.Text("buyAndStart.decoration.title"), message);
    }

    public void OnActivateButtonClick()
    {
        if (btnActivate == null || !btnActivate.Interactable || !btnActivate.Node.ActiveInHierarchy || _item == null) return;
        // Read at the moment of the click, so the action chosen below is the opposite of the
        // current state in the model.
        var (owned, active) = State();
        if (!owned) return;
        Sound.BUTTON.Play();
        var button = new ActionButton(btnActivate);
        if (active) new DeactivateTownDecoration(button, _item.id).Run();
        else new ActivateTownDecoration(button, _item.id).Run();
    }
}
