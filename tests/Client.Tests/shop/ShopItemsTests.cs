/*
 * Checks the shop's items without a window: how bike texts, skins, bikes on sale and inventory
 * rewards become rows and button states, and how a look becomes layered avatar pictures.
 * ShopItemsTests mostly passes small hand-made constants to static methods such as
 * BikeUtility.Parse and ShopPageBikes.Rows and compares plain values. AvatarImageTests first
 * registers its own item definitions with ResourceHolder, then draws looks through
 * ProfileImage.SetData and reads the widgets back. Both classes hold a ClientFixture, whose Log
 * shows the warnings and errors written and whose Step runs the frames that composing a picture
 * needs.
 */
using AssetUtility;
using AssetUtility.Handler;
using Client.Tests.TestSupport;
using Engine.Core;
using Engine.UI;
using tolvApp.models;
using tolvApp.models.types;
using tolvApp.resources;
using tolvApp.shop.bikes;
using tolvApp.shop.pages;
using tolvApp.social;
using tolvApp.social.avatar;
using tolvApp.ui;

namespace Client.Tests.shop;

public sealed class ShopItemsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for every test case, so each case has its own
    /// fixture and Dispose ends it. The exact log counts below rely on that.
    /// </summary>
    private readonly ClientFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// A price of -1 means the bike is not sold in that currency. By default a bike costs 100 and
    /// has no event coin price; with both at -1 it is off sale, like bike 2 in the bikes tab test.
    /// </summary>
    private static Constants.Bike Bike(int id, int price = 100, int eventCoins = -1, DateTime? end = null) =>
        new() { id = id, name = "Bike " + id, className = "roadster", price = price, priceEventCoins = eventCoins, dtEnd = end };

    /// <summary>
    /// The parsed model has to keep this order, whatever the order of the ids in the text.
    /// </summary>
    private static readonly Constants.Bike[] ThreeFiveSeven = [Bike(3), Bike(5), Bike(7)];

    private static readonly Dictionary<int, AtlasedSpriteReference> Backgrounds = new()
    {
        [1] = new("bikeBackgrounds", "1"), [2] = new("bikeBackgrounds", "2"),
    };

    /// <summary>
    /// The first list entry is the equipped bike, while the owned ids come out in the constants'
    /// order. An entry without a number, like id 3 in the fourth row, counts as 0. An empty text
    /// gives no warning; a cut-off text or one that is not JSON gives the same empty result plus
    /// one warning.
    /// </summary>
    public static TheoryData<string, int[], int, int[], int> BikeTexts => new()
    {
        // text, owned ids, equipped id (0: none), numbers of bikes 3, 5, 7, warnings
        { """{"bg": 2, "list": [{"id": 7, "number": 12}, {"id": 3, "number": 1}]}""", [3, 7], 7, [1, 0, 12], 0 },
        { """{"bg": 1}""", [], 0, [0, 0, 0], 0 },
        { "", [], 0, [0, 0, 0], 0 },
        // A second entry of an id is left out; the first stays.
        { """{"bg": 1, "list": [{"id": 5, "number": 2}, {"id": 5, "number": 9}, {"id": 3}]}""", [3, 5], 5, [0, 2, 0], 1 },
        // An id the constants do not hold is left out; when it is the first, no bike is equipped.
        { """{"bg": 1, "list": [{"id": 42}, {"id": 7, "number": 4}]}""", [7], 0, [0, 0, 4], 1 },
        { """{"bg": 1, "list": [{"id": 3""", [], 0, [0, 0, 0], 1 },
        { "roadster", [], 0, [0, 0, 0], 1 },
    };

    [Theory]
    [MemberData(nameof(BikeTexts))]
    public void TheBikeTextGivesTheOwnedBikesInTheConstantsOrder(string text, int[] owned, int equipped, int[] numbers, int warnings)
    {
        var model = BikeUtility.Parse(text, ThreeFiveSeven, Backgrounds);

        // The model holds a bike for each constant even when the text is empty or broken; owning
        // one only changes its flags and number.
        Assert.Equal(3, model.bikes.Length);
        // unlockedBikeIndices holds positions in model.bikes, not ids, so each is looked up first.
        // In the first row bikes 3 and 7 sit at positions 0 and 2.
        Assert.Equal(owned, model.unlockedBikeIndices.Select(i => model.bikes[i].Id));
        Assert.Equal(owned, model.bikes.Where(b => b.isUnlocked).Select(b => b.Id));
        Assert.Equal(numbers, model.bikes.Select(b => b.bikeNumber));
        Assert.Equal(equipped, model.equippedBikeModel?.Id ?? 0);
        // The equipped index counts among the owned bikes only. In the first row bike 7 is at
        // position 2 of the constants but at position 1 of the owned [3, 7], so 1 is expected;
        // with no bike equipped it is -1.
        Assert.Equal(equipped == 0 ? -1 : Array.IndexOf(owned, equipped), model.equippedUnlockedBikeIndex);
        Assert.Equal(equipped == 0 ? 0 : 1, model.bikes.Count(b => b.isEquipped));
        Assert.Equal(warnings, _f.Log.Count(e => e.Level == LogSeverity.Warning && e.Message.Contains("bike text")));
    }

    [Fact]
    public void TheBackgroundComesFromItsKeyAndAMissingOneIsAnErrorNotACrash()
    {
        Assert.Equal(Backgrounds[2], BikeUtility.Parse("""{"bg": 2}""", ThreeFiveSeven, Backgrounds).backgroundSprite);
        // Key 9 is not in Backgrounds, so the sprite stays null and the rest of the model is still
        // returned.
        Assert.Null(BikeUtility.Parse("""{"bg": 9}""", ThreeFiveSeven, Backgrounds).backgroundSprite);
        Assert.Contains(_f.Log, e => e.Level == LogSeverity.Error && e.Message.Contains("no bike background for key 9"));
    }

    /// <summary>
    /// The rows are the bikes divided by the columns, rounded up: 3 bikes in 2 columns take 2 rows,
    /// a height of 200. A single bike is the exception, with height 0 and the panel shown. With 3
    /// or 5 bikes a cell stays free, so the large panel goes.
    /// </summary>
    [Theory]
    // owned bikes, columns: grid height in cells, large shop panel in the own garage
    [InlineData(1, 2, 0, true)]
    [InlineData(2, 2, 1, true)]
    [InlineData(3, 2, 2, false)]
    [InlineData(4, 2, 2, true)]
    [InlineData(5, 2, 3, false)]
    public void TheGarageGridHasWholeRowsAndTheLargeShopPanelOnlyWithoutAFreeCell(int n, int columns, int rows, bool panel)
    {
        Assert.Equal(rows * 100f, Garage.GridHeight(n, columns, 100f));
        Assert.Equal(panel, Garage.ShowsLargeShopPanel(n, columns, own: true));
        // In a garage that is not the player's own the large panel stays away for every count,
        // even where the grid is full.
        Assert.False(Garage.ShowsLargeShopPanel(n, columns, own: false));
    }

    [Fact]
    public void TheBikesTabListsBikesOnSaleTwoARowThoseWithAnEndFirst()
    {
        var soon = DateTime.UtcNow.AddDays(3);
        // Bike 2 has no price in either currency and bike 7 ended yesterday, so both drop out.
        // Bike 3 stays because an event coin price alone is enough, and bike 5 stays although the
        // text below says it is owned.
        Constants.Bike[] con = [Bike(1), Bike(2, price: -1, eventCoins: -1), Bike(3, price: -1, eventCoins: 5), Bike(4, end: soon), Bike(5), Bike(6),
            Bike(7, end: DateTime.UtcNow.AddDays(-1))];
        var rows = ShopPageBikes.Rows(BikeUtility.Parse("""{"bg": 1, "list": [{"id": 5}]}""", con, Backgrounds));

        // Bike 4 moves to the front because it has an end date; the others keep the constants'
        // order. Five bikes fill two rows and half a third, where the missing second bike is null
        // and reads as 0 here.
        Assert.Equal([(4, 1), (3, 5), (6, 0)], rows.Select(r => (r.itemData1.Id, r.itemData2?.Id ?? 0)));
        // Each row carries the whole list of buyable bikes, not just its own two.
        Assert.All(rows, r => Assert.Equal(5, r.buyableBikes.Length));
    }

    [Fact]
    public void TheSkinsListLeavesOutTheDefaultSkinAndMarksOwnedAndActiveOnes()
    {
        // The default skin gets the highest sort value on purpose, so it would come first if it
        // were not left out.
        Constants.SkinItem S(string type, int sort) => new() { type = type, sort = sort, coin = 10 };
        // A key in the dictionary means the skin is owned, and its value says whether it is
        // active: a is both, b is only owned, c is neither.
        var rows = ShopPageSkins.Rows([S("default", 99), S("a", 1), S("b", 5), S("c", 5)],
            new Dictionary<string, bool> { ["a"] = true, ["b"] = false });

        // Higher sort values come first, and b and c, which tie at 5, keep their input order.
        Assert.Equal([("b", true, false), ("c", false, false), ("a", true, true)], rows.Select(r => (r.con.type, r.wasBought, r.isActive)));
    }

    [Fact]
    public void ASkinRowShowsItsButtonsAndEffects()
    {
        var row = ShopItemsBuilderRow();
        // The two flags are wasBought and isActive. Only power.all has a value here, so the health
        // display has to fall back to its grey dashes.
        row.SetData(new ShopItemSkinScrollerData(new Constants.SkinItem { type = "x", coin = 1500, effects = new() { ["power.all"] = 15 } }, false, false));
        Assert.True(row.buyButton!.Node.ActiveSelf);
        Assert.False(row.activateButton!.Node.ActiveSelf);
        // Spaces are removed before comparing, so the check does not depend on spacing between the
        // number and the percent sign.
        Assert.Equal(("+15%", Colors.White), (row.powerAllEffectDisplay!.text!.Text.Replace(" ", ""), row.powerAllEffectDisplay.text.Color));
        Assert.Equal(("--", Colors.LightGrey), (row.healthAllEffectDisplay!.text!.Text, row.healthAllEffectDisplay.text.Color));

        // Owned and off: only the activate button; on: neither. A skin read without effects shows "--" everywhere.
        row.SetData(new ShopItemSkinScrollerData(new Constants.SkinItem { type = "x", effects = null! }, true, false));
        Assert.Equal((false, true), (row.buyButton.Node.ActiveSelf, row.activateButton.Node.ActiveSelf));
        Assert.Equal("--", row.powerAllEffectDisplay.text.Text);
        row.SetData(new ShopItemSkinScrollerData(new Constants.SkinItem { type = "x" }, true, true));
        Assert.Equal((false, false), (row.buyButton.Node.ActiveSelf, row.activateButton.Node.ActiveSelf));
    }

    /// <summary>
    /// Builds the real skins page and takes the first row found in it, so the row has the widgets
    /// the builder wires up. Inactive nodes are searched too, since the row need not be showing.
    /// </summary>
    private static ShopItemSkinScrollerEntry ShopItemsBuilderRow()
    {
        var page = ShopItemsBuilder.BuildSkinsPage(new Node("shop"));
        return page.Node.GetComponentInChildren<ShopItemSkinScrollerEntry>(includeInactive: true)!;
    }

    /// <summary>
    /// The first item holds 200000 but sends 86400, so its amount does not go out in full, while
    /// the instant item sends its 3600 unchanged. The other class needs no argument and sends an
    /// empty text.
    /// </summary>
    public static TheoryData<Reward, string> ConsumeArgs => new()
    {
        { new Reward("user", Reward.ClazzDurationItem, "salesBoost", 200000), "86400" },
        { new Reward("user", Reward.ClazzDurationItemInstant, "rankBoost", 3600), "3600" },
        { new Reward("user", Reward.ClazzOther, "partnerTrust", 1), "" },
        // A type that names no slot has nothing to choose: paid in coins.
        { new Reward("user", Reward.ClazzAvatarItemChoice, "cape", 1), "-1" },
    };

    [Theory]
    [MemberData(nameof(ConsumeArgs))]
    public void AnInventoryItemSendsTheArgumentsOfItsClass(Reward item, string args)
    {
        // The entry has no label or button wired here, so SetData and GetConsumeArgs must work
        // without widgets.
        var entry = new Node("entry").AddComponent<InventoryItemEntry>();
        entry.SetData(item);
        Assert.Equal(args, entry.GetConsumeArgs());
    }

    [Fact]
    public void AnAvatarChoiceNamingNoSlotStaysUsableForCoinsAndSaysSoOnce()
    {
        var node = new Node("entry");
        var description = new Node("d", node).AddComponent<Label>();
        var use = new Node("use", node).AddComponent<Button>();
        // The callback hands the entry its label and button, which the checks below read back.
        var entry = node.AddComponent<InventoryItemEntry>(e => (e.description, e.useButton) = (description, use));
        var item = new Reward("user", Reward.ClazzAvatarItemChoice, "cape", 1);
        entry.SetData(item);
        // The same item is set twice because the log line has to appear once per item, not once
        // per draw.
        entry.SetData(item);

        // Not usable and yet clickable: the button stays active because the item can still be
        // turned into coins.
        Assert.False(entry.IsUsable());
        Assert.True(entry.HasCoinCompensation());
        Assert.True(use.Node.ActiveSelf);
        Assert.Equal(Localization.Text("inventory_allAvatarItemsOwned"), description.Text);
        Assert.Single(_f.Log, e => e.Message.Contains("names no slot"));
    }
}

public sealed class AvatarImageTests : IDisposable
{
    private readonly ClientFixture _f = new();

    /// <summary>
    /// The field initializer has already built the fixture when this body runs. The definitions go
    /// into the static ResourceHolder, where ProfileImage looks up the ids of a look. Items 11 and
    /// 70 cover two layers each, and item 99 mixes a layer number the tests expect to be unknown
    /// with a valid one.
    /// </summary>
    public AvatarImageTests()
    {
        ResourceHolder.InitAvatarItems(new AvatarItemData
        {
            avatarItemDefs =
            [
                Def(1, AvatarLayer.Body), Def(20, AvatarLayer.Legs), Def(30, AvatarLayer.Shirt),
                Def(10, AvatarLayer.HairFront), Def(11, AvatarLayer.HairFront, AvatarLayer.HairBack),
                // A vest that covers the shirt's layer too.
                Def(70, AvatarLayer.Vest, AvatarLayer.Shirt), Def(60, AvatarLayer.Accessory),
                new AvatarItemDef { id = 99, images = [new LayeredAvatarImage((AvatarLayer)42, new AssetReference("bad")), new LayeredAvatarImage(AvatarLayer.Glasses, Key(99, AvatarLayer.Glasses))] },
            ],
            emptyItemDef = new AvatarItemDef { id = 0 },
        });
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Gives each item and layer its own key, such as avatar/70/Shirt, so a test can tell which
    /// item supplied the picture on a widget.
    /// </summary>
    private static AssetReference Key(int id, AvatarLayer layer) => new("avatar/" + id + "/" + layer);

    private static AvatarItemDef Def(int id, params AvatarLayer[] layers) =>
        new() { id = id, images = layers.Select(l => new LayeredAvatarImage(l, Key(id, l))).ToArray() };

    /// <summary>
    /// Reads the key a widget was asked to show, not whether the picture loaded. Null means there
    /// is no widget or no handler on its node.
    /// </summary>
    private static object? KeyOn(Image? widget) => widget?.Node.GetComponent<AssetImageHandler>()?.Key;

    private ProfileImage NewImage() => new Node("avatar").AddComponent<ProfileImage>();

    /// <summary>
    /// The defaults fill the four required slots and leave the optional ones at 0, which means no
    /// item.
    /// </summary>
    private static Look Look(int body = 1, int hair = 10, int accessory = 0, int vest = 0, int glasses = 0) =>
        new() { body = body, legs = 20, shirt = 30, hair = hair, accessory = accessory, vest = vest, glasses = glasses };

    [Fact]
    public void ALaterSlotWinsASharedLayerAndAnEmptyOptionalSlotIsHidden()
    {
        var image = NewImage();
        // Vest 70 also covers the shirt layer, so it replaces shirt 30 there, and hair 11 brings
        // the back layer that hair 10 lacks.
        image.SetData(Look(accessory: 60, vest: 70, hair: 11));
        Assert.Equal(Key(70, AvatarLayer.Shirt), KeyOn(image.shirt));
        Assert.True(image.accessory!.Node.ActiveSelf);
        Assert.True(image.hairBack!.Node.ActiveSelf);

        // Drawing a plainer look on the same image has to undo the first one: the shirt gets its
        // own key back and the unused widgets are hidden.
        image.SetData(Look());
        Assert.Equal(Key(30, AvatarLayer.Shirt), KeyOn(image.shirt));
        Assert.False(image.accessory.Node.ActiveSelf);
        Assert.False(image.vest!.Node.ActiveSelf);
        Assert.False(image.hairBack.Node.ActiveSelf);
        Assert.True(image.avatar!.Node.ActiveSelf && image.legs!.Node.ActiveSelf && image.hairFront!.Node.ActiveSelf);
    }

    public static TheoryData<string> RequiredSlots => new() { "body", "shirt", "legs", "hair" };

    /// <summary>A look without a required item (club members' looks lack shirt or legs) drawn where another look was.</summary>
    [Theory]
    [MemberData(nameof(RequiredSlots))]
    public void ARequiredSlotWithoutItemShowsNothingThereNotTheLookBeforeAndLogsNoError(string slot)
    {
        var image = NewImage();
        // A full look is drawn first, so a slot that is merely skipped later would still show its
        // old picture and fail the test.
        image.SetData(Look());
        var look = Look();
        Image widget;
        switch (slot)
        {
            case "body": look.body = 0; widget = image.avatar!; break;
            case "shirt": look.shirt = 0; widget = image.shirt!; break;
            case "legs": look.legs = 0; widget = image.legs!; break;
            default: look.hair = 0; widget = image.hairFront!; break;
        }
        image.SetData(look);
        Assert.False(widget.Node.ActiveSelf, "the " + slot + " of the look drawn before still shows");
        Assert.DoesNotContain(_f.Log, e => e.Level == LogSeverity.Error);
        // Only the emptied slot may disappear; the other three required widgets stay on.
        Assert.Equal(3, new[] { image.avatar!, image.shirt!, image.legs!, image.hairFront! }.Count(w => w.Node.ActiveSelf));

        // The next full look shows the slot again.
        image.SetData(Look());
        Assert.True(widget.Node.ActiveSelf, "the " + slot + " stayed hidden for a look that has it");
    }

    [Fact]
    public void AVestOnTheShirtLayerStillShowsOverAMissingShirt()
    {
        var image = NewImage();
        var look = Look(vest: 70);
        look.shirt = 0;
        image.SetData(look);
        // Visibility follows the layer, not the slot: the vest's second picture keeps the shirt
        // widget on although the look has no shirt.
        Assert.True(image.shirt!.Node.ActiveSelf);
        Assert.Equal(Key(70, AvatarLayer.Shirt), KeyOn(image.shirt));
    }

    [Fact]
    public void UnknownItemsAndLayersFallBackWithALogLineAndGetImageGuardsItsArgument()
    {
        var image = NewImage();
        image.SetData(Look(glasses: 99));
        // Item 99 is drawn a second time, yet its unknown layer may be logged only once. Vest
        // 12345 has no definition, so it is logged and its widget hidden.
        image.SetData(Look(glasses: 99, vest: 12345));
        Assert.Equal(Key(99, AvatarLayer.Glasses), KeyOn(image.glasses));
        Assert.Single(_f.Log, e => e.Level == LogSeverity.Warning && e.Message.Contains("unknown layer 42"));
        Assert.Contains(_f.Log, e => e.Message.Contains("12345"));
        Assert.False(image.vest!.Node.ActiveSelf);
        var thrown = Assert.Throws<ArgumentOutOfRangeException>(() => image.GetImage((AvatarLayer)10));
        Assert.Equal("layer", thrown.ParamName);
    }

    [Fact]
    public void ADefinitionNamingAMissingSpriteIsLoggedAndTheAvatarStillComposes()
    {
        // Item 1's pictures are registered nowhere in this fixture's asset system.
        var image = NewImage();
        image.SetData(Look());
        // Composing takes frames, so the fixture steps before the result is read; a failed load
        // must still let it finish.
        _f.Step(3);
        Assert.True(image.IsComposed, "the avatar was not composed");
        Assert.Contains(_f.Log, e => e.Level >= LogSeverity.Error && e.Message.Contains("avatar/1/Body"));
    }

    [Fact]
    public void ACopiedAvatarRowDrawsItsOwnLookAndReleasesOnlyItsOwnPicture()
    {
        var a = NewImage();
        a.SetData(Look());
        var b = NodeCopy.Instantiate(a.Node).GetComponent<ProfileImage>()!;
        // The copy starts without a look, so it holds no share in the picture of the image it was
        // copied from until its own SetData.
        Assert.Null(b.CurrentLook);
        b.SetData(Look(hair: 11));
        Assert.True(b.hairBack!.Node.ActiveSelf);
        Assert.False(a.hairBack!.Node.ActiveSelf);
        // The two looks differ in hair, so the cache holds two textures; destroying the copy may
        // release only its own.
        Assert.Equal(2, AvatarTextures.Current.Count);
        Node.DestroyImmediate(b.Node);
        Assert.Equal(1, AvatarTextures.Current.Count);
        Assert.Equal(AvatarLookKey.Of(Look()), a.CurrentLook);
    }

    [Fact]
    public void ImagesOfOneLookShareOneTextureThatGoesWithTheLastOfThem()
    {
        var a = NewImage();
        var b = NewImage();
        a.SetData(Look());
        b.SetData(Look());
        var cache = AvatarTextures.Current;
        Assert.Equal(1, cache.Count);
        _f.Step(3);
        Assert.True(a.IsComposed && b.IsComposed, "the shared picture was not composed");

        // The new look moves b off the shared texture, which stays because a still uses it: 1
        // becomes 2. Destroying a and then b takes the count to 1 and 0.
        b.SetData(Look(hair: 11));
        Assert.Equal(2, cache.Count);
        Node.DestroyImmediate(a.Node);
        Assert.Equal(1, cache.Count);
        Node.DestroyImmediate(b.Node);
        Assert.Equal(0, cache.Count);
    }
}
