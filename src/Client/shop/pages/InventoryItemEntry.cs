/*
 * Draws one inventory reward and sends its use to the server. SetData stores the item, then
 * IsUsable decides by the item's class, the town's stores and the options on offer which of three
 * looks follows: a use button, a use button for coin compensation, or a text with the reason.
 * Classes that need a choice also get a selection, whose answer GetConsumeArgs reads when the
 * button is clicked. Usability is worked out at the time of the call, so SetData must run again
 * for the entry to follow a change in the town or the item.
 */
using AssetUtility;
using System.Globalization;
using Engine.Core;
using Engine.UI;
using tolvApp.audio;
using tolvApp.core;
using tolvApp.core.actions;
using tolvApp.models;
using tolvApp.models.types;
using tolvApp.ui;

namespace tolvApp.shop.pages;

/// <summary>One inventory item: its charges, whether it can be used now and why not, its choice, and the use button.</summary>
public sealed class InventoryItemEntry : Component
{
    public Image? icon;
    public Label? charges, caption, description, notUsableText;
    public Button? useButton;
    public SelectionBuilding? selectionBuilding;
    public SelectionAvatarItem? selectionAvatarItem;

    private Reward? _item;
    // Types already warned about (avatar slots and wares), so each is said once.
    [NotCopied] private HashSet<string>? _unknownSlots;

    public Reward? Item => _item;

    protected override void Awake() => useButton?.OnClick.AddListener(OnConsumeClick);

    public void SetData(Reward item)
    {
        _item = item ?? throw new ArgumentNullException(nameof(item));
        if (icon != null) item.ApplySprite(icon.SetRewardIcon);
        // A count below zero is a fault of the server's: shown as none left.
        if (charges != null) charges.Text = item.amount < 0 ? Reward.FormatAmount(item.clazz, item.type, 0) : item.GetFormattedAmount();
        if (caption != null) caption.Text = GetText();
        if (description != null) description.Text = item.GetDescription();
        // Both selections are hidden before the branches, because an entry that showed another
        // item may still have one open and the unusable branch returns early.
        selectionBuilding?.Node.SetActive(false);
        selectionAvatarItem?.Node.SetActive(false);
        if (!IsUsable())
        {
            // An avatar choice with no options left stays clickable, since it can still be turned
            // into coins; GetConsumeArgs then sends "-1". With a negative count it falls to the
            // other branch.
            if (HasCoinCompensation() && item.amount >= 0)
            {
                useButton?.Node.SetActive(true);
                notUsableText?.Node.SetActive(false);
                if (description != null) description.Text = Localization.Text("inventory_allAvatarItemsOwned");
            }
            else
            {
                useButton?.Node.SetActive(false);
                notUsableText?.Node.SetActive(true);
                if (notUsableText != null) notUsableText.Text = GetNotUsableText();
            }
            return;
        }
        useButton?.Node.SetActive(true);
        notUsableText?.Node.SetActive(false);
        if (item.clazz == Reward.ClazzConstructionTime && selectionBuilding != null)
        {
            selectionBuilding.Node.SetActive(true);
            selectionBuilding.SetData(Inventory.GetConstructionTimeOptions());
        }
        else if (item.clazz == Reward.ClazzAvatarItemChoice && selectionAvatarItem != null)
        {
            selectionAvatarItem.Node.SetActive(true);
            selectionAvatarItem.SetData(AvatarOptions());
        }
    }

    public string GetText()
    {
        // Needs an item: SetData must have run before this is called.
        var item = _item!;
        // The user's durationItems give the end time of a running boost by type, so the caption
        // gets the time left at this call; a boost that isn't running has its plain caption.
        if (item.clazz is Reward.ClazzDurationItem or Reward.ClazzDurationItemInstant
            && Models.user?.durationItems.TryGetValue(item.type, out var end) == true)
            return item.GetCaption() + " " + Localization.Text("active.remaining", "time", Utilities.FormatTime(end - App.ServerNow));
        return item.GetCaption();
    }

    public bool HasCoinCompensation() => _item?.clazz == Reward.ClazzAvatarItemChoice;

    public bool IsUsable()
    {
        var item = _item;
        // Only a negative count rules an item out here; a count of 0 still goes through the checks
        // by class.
        if (item == null || item.amount < 0) return false;
        var town = Models.town;
        switch (item.clazz)
        {
            case Reward.ClazzProduction:
                // The type "all" fills every store at once, so a single ware that would overflow
                // blocks it.
                if (item.type == "all") return FirstOverflowingWare() == null;
                return !IsWare(item) || !Overflows(item.type);
            case Reward.ClazzResource:
                if (item.type == Reward.TypeCoin || !IsWare(item)) return true;
                // Any free space is enough, whatever the item's amount: with room for 500 and 480
                // stored, 20 are free and the item is usable; at 500 it is not. Without a town
                // both sides are 0, which also means not usable.
                return (town?.maxWares?[item.type] ?? 0) - (town?.wares?[item.type] ?? 0) > 0;
            case Reward.ClazzDurationItem or Reward.ClazzDurationItemInstant or Reward.ClazzOther:
                return true;
            case Reward.ClazzUnits:
                return UnitsQueuedOrRecruitable();
            case Reward.ClazzConstructionTime:
                return Inventory.GetConstructionTimeOptions().Any();
            case Reward.ClazzAvatarItemChoice:
                return AvatarOptions().Count > 0;
            default:
                return false;
        }
    }

    /// <summary>
    /// Whether the item's type is one of the town's wares; another (experience, say) fills no storage, so the
    /// entry stays usable and the server says what it gives.
    /// </summary>
    private bool IsWare(Reward item)
    {
        if (WareTypes.ALL.Contains(item.type)) return true;
        if ((_unknownSlots ??= new HashSet<string>(StringComparer.Ordinal)).Add(item.clazz + "/" + item.type))
            Debug.LogWarning("inventory item " + ServerText.ForLog(item.clazz) + " of type " + ServerText.ForLog(item.type) + " is no ware: no storage limit is checked");
        return false;
    }

    private static bool Overflows(string ware)
    {
        var town = Models.town;
        // Without store data a ware counts as overflowing, which blocks production items until the
        // town is there.
        if (town?.wares == null || town.maxWares == null) return true;
        // Compares the stock after one full maxProduction with the limit; a ware without an entry
        // adds 0. With a limit of 500 and a production of 60, a stock of 440 just fits and 441
        // overflows.
        return town.wares[ware] + town.maxProduction.GetValueOrDefault(ware) > town.maxWares[ware];
    }

    private static string? FirstOverflowingWare() => WareTypes.ALL.FirstOrDefault(Overflows);

    private static bool UnitsQueuedOrRecruitable()
    {
        // Unit data that is missing or not ready makes the item unusable instead of breaking the
        // drawing of the entry.
        try
        {
            var battle = UnitClass.BATTLE;
            return battle.GetRecruitableUnitCount() > 0 || battle.GetNextUnitCount() > 0;
        }
        catch (Exception e) when (e is KeyNotFoundException or NullReferenceException or InvalidOperationException)
        {
            return false;
        }
    }

    /// <summary>
    /// The avatar items to choose from. A type that names no slot, or a player without a body item, has nothing to
    /// choose: the item then pays out in coins, which the server judges.
    /// </summary>
    private List<Constants.AvatarItem> AvatarOptions()
    {
        var type = _item?.type ?? "";
        if (Slot.TryByName(type) == null)
        {
            if ((_unknownSlots ??= new HashSet<string>(StringComparer.Ordinal)).Add(type))
                Debug.LogWarning("avatar item choice of type " + ServerText.ForLog(type) + " names no slot - nothing to choose");
            return [];
        }
        try
        {
            // ToList runs the query inside the try, so an InvalidOperationException raised while
            // the options are enumerated is caught too.
            return Inventory.GetAvatarItemChoiceOptions(type).ToList();
        }
        catch (InvalidOperationException e)
        {
            Debug.LogWarning("avatar item choice of type " + type + " has no options: " + e.Message);
            return [];
        }
    }

    public string GetNotUsableText()
    {
        var item = _item!;
        switch (item.clazz)
        {
            case Reward.ClazzProduction:
                // For "all" the first overflowing ware names the full store. An item refused for
                // its negative count may overflow nothing, hence the fallback to Ware.Money.
                var ware = item.type == "all" ? FirstOverflowingWare() ?? Ware.Money : item.type;
                // Money has a depot of its own; other wares are looked up in WARETYPE_TO_SHOP, and
                // one without an entry serves as the building name itself.
                var depot = ware == Ware.Money ? "moneyDepot" : Constants.Outpost.WARETYPE_TO_SHOP.GetValueOrDefault(ware, ware);
                return Localization.Text("inventory_fullStorage", "depot", Localization.Text("building." + depot + ".name"));
            case Reward.ClazzResource:
                return Localization.Text("inventory_fullStorage", "depot", Localization.Text("building.moneyDepot.name"));
            case Reward.ClazzUnits:
                return Localization.Text("inventory_fullUnits");
            case Reward.ClazzConstructionTime:
                return Localization.Text("inventory_noConstruction");
            // Reached also by boosts and avatar choices with a negative count, which then show an
            // empty reason.
            default:
                return "";
        }
    }

    public string GetConsumeArgs()
    {
        var item = _item!;
        // A boost sends the seconds to use, capped per use: if the cap were 100, an amount of 250
        // would send "100" and 40 would send "40". An avatar choice sends "-1" when nothing can be
        // chosen, and classes without arguments send an empty text.
        return item.clazz switch
        {
            Reward.ClazzDurationItem or Reward.ClazzDurationItemInstant =>
                Math.Min(item.amount, Constants.DurationItem.SecondsPerInventoryUse).ToString(CultureInfo.InvariantCulture),
            Reward.ClazzConstructionTime => selectionBuilding?.GetConsumeArgs() ?? "",
            Reward.ClazzAvatarItemChoice => IsUsable() ? selectionAvatarItem?.GetConsumeArgs() ?? "-1" : "-1",
            _ => "",
        };
    }

    public void OnConsumeClick()
    {
        Sound.BUTTON.Play();
        Consume();
    }

    public void Consume()
    {
        if (_item == null) return;
        new ConsumeInventoryItem(new ActionButton(useButton), _item, GetConsumeArgs()).Run(result =>
        {
            // A positive deltaCharges counts as a successful use; the overlay needs a current shop
            // run, and without one nothing is shown.
            if (result.deltaCharges > 0) ShopRun.Current?.Host.ShowRewardOverlay(result);
            else Dialog.Ok(Localization.Text("inventory_notConsumable_title"), Localization.Text("inventory_notConsumable_title"));
        });
    }
}
