/*
 * Builds the lookup data for the resource registry and registers sprites that load on demand.
 * Plain icons and badges become sprites at once through Paint, while an atlased picture leaves
 * just a painter function behind in AddAtlased. Loading its sprite goes through CutFromAtlas,
 * which asks for the atlas; the factory set up in RegisterAtlases then hands the stored painters
 * to that atlas. Both build methods therefore call RegisterAtlases after their last AddAtlased.
 * Emblem parts take the same path with pixels from EmblemPainter, and each part also gets a
 * registered definition.
 */
using AssetUtility;
using tolvApp.app;
using tolvApp.models.types;
using Engine;
using Engine.Assets;
using Engine.UI;
using Engine.Backends;
using tolvApp.battle;
using tolvApp.models;
using tolvApp.town;
using tolvApp.ui;

namespace tolvApp.resources;

/// <summary>
/// The registry's data made in code: painted icons under the keys the pages look up, and atlased sprites
/// registered in the asset system, each cut from the full-resolution atlas of its atlas name when it loads.
/// Pictures are painted once per art set and kept by their atlas, so loading a sprite again costs no painting.
/// </summary>
public sealed class PlaceholderArt
{
    /// <summary>
    /// Used both for the pixel arrays and for the sprites made from them, so the two agree.
    /// </summary>
    public const int IconSize = 32;
    public const string EmptySpriteName = "empty";

    /// <summary>
    /// These double as sprite names and as keys of WareColor; a name without a case there gets a
    /// colour computed from its text.
    /// </summary>
    internal static readonly string[] WareIcons = ["money", "coin", "jewel", "car", "tech", "arms", "groupXP", "xp"];
    internal static readonly string[] UnitTypes =
        ["trooper", "engineer", "support", "assault", "recon", "specops", "trooper2", "gunner", "support2", "assault2", "sniper", "response"];
    /// <summary>
    /// Each entry becomes a sprite name in the "buildings" atlas and the key under which its
    /// reference is listed.
    /// </summary>
    internal static readonly string[] BuildingTypes =
    [
        "main", "barracks", "defense", "gym", "church", "moneyDepot", "hideout", "powerPlant",
        "jewel", "jewelProduction", "jewelDepot", "jewelTransport", "car", "carProduction", "carDepot", "carTransport",
        "tech", "techProduction", "techDepot", "techTransport", "arms", "armsProduction", "armsDepot", "armsTransport",
    ];
    private static readonly string[] Wares = [Ware.Money, Ware.Jewel, Ware.Car, Ware.Tech, Ware.Arms];

    private readonly IGraphics _graphics;
    private readonly AssetSystem _assets;
    /// <summary>
    /// Finished sprites by picture id, such as "quest/1" or "atlas/" plus a runtime key. Plain
    /// icons and atlas pictures share it, so the prefixes keep their ids apart.
    /// </summary>
    private readonly Dictionary<string, Sprite> _painted = new(StringComparer.Ordinal);
    /// <summary>
    /// Sprite names per atlas in the order they were first added. The atlas factories hold on to
    /// these lists and read them when they run.
    /// </summary>
    private readonly Dictionary<string, List<string>> _atlases = new(StringComparer.Ordinal);
    /// <summary>
    /// Painters by atlas name, slash and sprite name. Each name in the lists above has an entry
    /// here, because AddAtlased adds both together.
    /// </summary>
    private readonly Dictionary<string, Func<Sprite>> _atlasSprites = new(StringComparer.Ordinal);

    /// <summary>
    /// Stores the two services and does nothing else; painting and registering start with the build
    /// methods.
    /// </summary>
    public PlaceholderArt(IGraphics graphics, AssetSystem assets)
    {
        ArgumentNullException.ThrowIfNull(graphics);
        ArgumentNullException.ThrowIfNull(assets);
        _graphics = graphics;
        _assets = assets;
    }

    /// <summary>The colour of a ware's icon; other keys get a colour of their own.</summary>
    public static Color WareColor(string ware) => ware switch
    {
        "money" => new Color(70, 170, 80),
        "coin" => new Color(230, 180, 40),
        "jewel" => new Color(60, 150, 230),
        "car" => new Color(200, 70, 60),
        "tech" => new Color(150, 90, 210),
        "arms" => new Color(120, 120, 120),
        "groupXP" or "xp" => new Color(240, 130, 30),
        _ => IconPainter.ColorOf(ware),
    };

    /// <summary>
    /// The initializer does more than fill fields: Keyed, IntKeyed, EmblemLayer and the Register
    /// calls that receive AddAtlased also collect atlas names and register sprites. Calling it
    /// again makes a new data object, but its icons come from the cache and names already added are
    /// not registered twice.
    /// </summary>
    public ResourceHolderData BuildResourceHolderData()
    {
        // The name is the lookup key and need not match the drawn text: position "0" shows 1, and
        // the status badges "online" and "offline" carry no text at all.
        var data = new ResourceHolderData
        {
            emptySprite = Paint(EmptySpriteName, IconSize, () => new Color[IconSize * IconSize]),
            userAchievements = Range(0, 5).Select(i => Badge("userAchievement" + i, (i + 1).ToString(), new Color(180, 140, 50))).ToArray(),
            groupAchievements = Range(0, 5).Select(i => Badge("groupAchievement" + i, (i + 1).ToString(), new Color(90, 110, 180))).ToArray(),
            quests = Range(1, 6).Select(i => Icon(i.ToString(), new Color(70, 120, 160), "quest")).ToArray(),
            questRewards = WareIcons.Concat(["training", "partnerTrust", "constructionTime", "avatarItemChoice", "point", "survivalToken", "elite", "exp", "image"]).Concat(Range(1, 7).Select(i => "deco_" + i)).Concat(UnitTypes)
                .Select(k => Icon(k, WareColor(k), "questReward")).ToArray(),
            ranks = Range(0, 11).Select(i => Badge(i.ToString(), i.ToString(), new Color(150, 60, 60), "rank")).ToArray(),
            challengeRanks = Range(0, 11).Select(i => Badge((i * 10).ToString(), (i * 10).ToString(), new Color(60, 130, 130), "challengeRank")).ToArray(),
            groupLevels = Range(1, 10).Select(i => Badge(i.ToString(), i.ToString(), new Color(90, 90, 160), "groupLevel")).ToArray(),
            resources = WareIcons.Select(k => Icon(k, WareColor(k), "resource")).ToArray(),
            productions = Wares.Select(k => Icon(k, WareColor(k), "production")).ToArray(),
            mapImages = tolvApp.battle.campaign.CampaignPictures.RegisterRegions(_graphics, AddAtlased),
            factionBossSprites = tolvApp.battle.campaign.CampaignPictures.RegisterBosses(_graphics, AddAtlased),
            factionColorCollection = new FactionColorCollection(),
            buildings = Keyed("buildings", BuildingTypes),
            outpostSprites = Keyed("outposts", Wares.Where(w => w != Ware.Money).SelectMany(w => new[] { w, w + "-big" })),
            charUnits = UnitTypes.Select(k => Icon(k, IconPainter.ColorOf(k), "charUnit")).ToArray(),
            unitIcons = UnitTypes.Select(k => new ResourceHolder.SpriteAndKey(k, Icon(k, IconPainter.ColorOf(k), "unitIcon"))).ToArray(),
            boosterIcons = new[] { "powerOffensive", "healthOffensive", "powerDefensive" }.Select(k => Icon(k, new Color(200, 90, 40), "booster")).ToArray(),
            groupImageItemDefCollections = Enum.GetValues<Group.ImageLayer>().Select(EmblemLayer).ToArray(),
            premiumIcons = new[] { "vip" }.Select(k => Icon(k, new Color(210, 170, 40), "premium")).ToArray(),
            durationIcons = new[] { "rankBoost", "salesBoost", "rightHand" }.Select(k => Icon(k, new Color(70, 160, 200), "duration")).ToArray(),
            skinImages = new[] { "default", "chrome", "desert", "night", "gold", "urban" }.Select(k => Icon(k, IconPainter.ColorOf(k), "skinImage")).ToArray(),
            skinIcons = new[] { "default", "chrome", "desert", "night", "gold", "urban" }.Select(k => Icon(k, IconPainter.ColorOf(k), "skinIcon")).ToArray(),
            groupMemberStatus =
            [
                Badge("online", "", new Color(60, 200, 80), "memberStatus"),
                Badge("offline", "", new Color(120, 120, 120), "memberStatus"),
                Badge("applicant", "+", new Color(230, 170, 40), "memberStatus"),
            ],
            bikeImages = tolvApp.shop.bikes.BikeArt.RegisterBikes(_graphics, AddAtlased),
            bikeBackgrounds = tolvApp.shop.bikes.BikeArt.RegisterBackgrounds(_graphics, AddAtlased),
            decorationImages = IntKeyed("decorations", Range(1, 7)),
            decorationWareImages = Wares.Select(k => Icon(k, WareColor(k), "decorationWare")).ToArray(),
            positionIcons = Range(0, 6).Select(i => Badge(i.ToString(), (i + 1).ToString(), new Color(80, 80, 80), "position")).ToArray(),
            happeningForeground = new[] { "halloween", "christmas", "summer", "sprint", "battle", "town" }.Select(k => Icon(k, IconPainter.ColorOf(k), "happening")).ToArray(),
            battleUnitDefs = Enum.GetValues<BattleUnitsDef.FactionType>()
                .Where(f => f != BattleUnitsDef.FactionType.Unspecified)
                .Select(BattleFigures.CreateDefinition)
                .ToArray(),
            groupBuffs = Keyed("groupBuffs", Enum.GetNames<GroupBuff.Type>()),
            survivalIcons = Keyed("survival", ["health", "damage", "speed", "armor"]),
            survivalMapIcons = Keyed("survivalMaps", ["city", "desert", "harbour"]),
            survivalObjectiveIcons = Keyed("survivalObjectives", ["survive", "kill", "collect"]),
            survivalWeaponIcons = Keyed("survivalWeapons", ["pistol", "shotgun", "rifle"]),
        };
        // Comes after the initializer because it walks the atlases collected there; an atlas first
        // named later would have sprites registered but no atlas to cut them from.
        RegisterAtlases();
        return data;
    }

    /// <summary>
    /// Registers its own atlases, so it works before or after BuildResourceHolderData; an atlas
    /// whose tag is already registered is passed over.
    /// </summary>
    public AvatarItemData BuildAvatarItemData()
    {
        var data = tolvApp.social.avatar.AvatarArt.Build(_graphics, AddAtlased);
        RegisterAtlases();
        return data;
    }

    /// <summary>
    /// The second argument is a count, not an end: Range(0, 5) gives 0 to 4, and Range(1, 6) gives
    /// 1 to 6.
    /// </summary>
    private static IEnumerable<int> Range(int start, int count) => Enumerable.Range(start, count);

    // Currencies, wares and unit types have pictures of their own; the rest a lettered square.
    private Sprite Icon(string name, Color background, string group) =>
        Paint(group + "/" + name, IconSize, () => SymbolPainter.Has(name)
            ? SymbolPainter.Paint(name, IconSize)
            : IconPainter.RoundedSquare(IconSize, background, IconPainter.GlyphsOf(name), Color.White), name);

    /// <summary>
    /// The cache id is made of group and name, without text or colour. The default group suits the
    /// achievements, whose names already carry their own prefix.
    /// </summary>
    private Sprite Badge(string name, string text, Color background, string group = "badge") =>
        Paint(group + "/" + name, IconSize, () => IconPainter.Badge(IconSize, background, text, Color.White), name);

    /// <summary>
    /// The id alone decides whether a picture exists, so two different pictures need different ids
    /// or the second caller gets the first one's sprite. The pixel function must return size times
    /// size colours. It runs on a miss, and if it throws, nothing is cached and the next call tries
    /// again.
    /// </summary>
    private Sprite Paint(string id, int size, Func<Color[]> pixels, string? name = null)
    {
        if (_painted.TryGetValue(id, out var s)) return s;
        s = Sprite.Create(_graphics, size, size, pixels(), name: name ?? id);
        _painted.Add(id, s);
        return s;
    }

    /// <summary>
    /// Returns the reference at once and paints nothing yet; the lettered square is made when the
    /// stored painter runs.
    /// </summary>
    private AtlasedSpriteReference Atlased(string atlas, string spriteName, string? glyphs = null)
    {
        var reference = new AtlasedSpriteReference(atlas, spriteName);
        var key = reference.RuntimeKey;
        // Dropping "-big" gives both outpost sizes the colour of their ware. The text still tells
        // them apart: "jewel" is lettered J and "jewel-big" JB.
        var color = WareColor(spriteName.Replace("-big", "", StringComparison.Ordinal));
        var text = IconPainter.GlyphsOf(glyphs ?? spriteName);
        AddAtlased(atlas, spriteName, () => Paint("atlas/" + key, IconSize, () => IconPainter.RoundedSquare(IconSize, color, text, Color.White), spriteName));
        return reference;
    }

    /// <summary>
    /// Puts a picture in its atlas and registers its sprite, which each load cuts from the atlas anew: a
    /// released sprite is then only that load's, never one still shown elsewhere.
    /// </summary>
    private void AddAtlased(string atlas, string spriteName, Func<Sprite> paint)
    {
        if (!_atlases.TryGetValue(atlas, out var names)) _atlases.Add(atlas, names = []);
        var key = atlas + "/" + spriteName;
        // The first painter for a key wins. Leaving here on a repeat keeps the name from being
        // listed twice in the atlas, which is what makes a second build harmless to the lists.
        if (!_atlasSprites.TryAdd(key, paint)) return;
        names.Add(spriteName);
        // A key the asset system already knows keeps its loader, though the name and painter are
        // still recorded here. The loader holds the names and not the sprite, so each run of it
        // looks up the atlas again.
        if (!_assets.IsRegistered(key)) _assets.Register(key, () => CutFromAtlas(atlas, spriteName));
    }

    // The atlas arrives through the run's atlas hook the first time one of its sprites loads.
    private static Sprite CutFromAtlas(string atlas, string spriteName)
    {
        // The atlas is requested by its tag, not by its plain name; RegisterAtlases derives the
        // tag the same way, so the two must change together.
        var tag = SpriteAtlasProvider.TagOf(atlas);
        // A missing atlas and a missing sprite throw different exceptions, so a failed load shows
        // which of the two steps broke.
        var bound = SpriteAtlasManager.Current.GetAtlas(tag) ?? throw new InvalidOperationException("the atlas " + tag + " did not arrive");
        return bound.GetSprite(spriteName) ?? throw new KeyNotFoundException("the atlas " + tag + " has no sprite " + spriteName);
    }

    /// <summary>
    /// ToArray makes the lazy query run here, and with it the registering inside Atlased. Left
    /// lazy, the atlas would not be known yet when RegisterAtlases walks the list.
    /// </summary>
    private StringKeyedAtlasedSpriteReferences Keyed(string atlas, IEnumerable<string> keys) => new()
    {
        references = keys.Select(k => new StringKeyedAtlasedSpriteReferences.KeyAndReference(k, Atlased(atlas, k))).ToArray(),
    };

    /// <summary>
    /// The number in text form is the sprite name, while the entry keeps the number itself as key.
    /// </summary>
    private IntKeyedAtlasedSpriteReferences IntKeyed(string atlas, IEnumerable<int> keys) => new()
    {
        references = keys.Select(k => new IntKeyedAtlasedSpriteReferences.KeyAndReference(k, Atlased(atlas, k.ToString()))).ToArray(),
    };

    /// <summary>The part counts of the emblem layers; part 0 of the side and particle layers is "none".</summary>
    public static int EmblemPartCount(Group.ImageLayer layer) => layer switch
    {
        Group.ImageLayer.logo => 4,
        Group.ImageLayer.background => 16,
        Group.ImageLayer.foreground => 8,
        _ => 4,
    };

    // The colour fields bring the material their symbols are drawn with.
    private static readonly LogoLayerTypeRef FieldMaterialType = new("field");

    /// <summary>
    /// The position in the array equals the part id, since the range starts at 0 and keeps its
    /// order. ToArray also makes the parts register before the atlases do.
    /// </summary>
    private IndexedGroupImageItemDefCollection EmblemLayer(Group.ImageLayer layer) => new()
    {
        layer = layer,
        referencesNew = Range(0, EmblemPartCount(layer)).Select(i => EmblemPart(layer, i)).ToArray(),
    };

    /// <summary>
    /// Registers the part's picture and definition and returns the entry that points to the
    /// definition by key. Nothing is painted here.
    /// </summary>
    private IndexedGroupImageItemDefCollection.Entry EmblemPart(Group.ImageLayer layer, int id)
    {
        var atlas = "emblem_" + layer;
        var spriteName = id.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var sprite = new AtlasedSpriteReference(atlas, spriteName);
        // The "or" belongs to the pattern, so the test reads: id 0, and the layer is side or
        // particle. Part 0 of the logo, background and foreground is a real picture.
        var empty = id == 0 && layer is Group.ImageLayer.side or Group.ImageLayer.particle;
        // An empty part registers no picture; its definition below has no sprites and no preview,
        // so the reference made above goes unused.
        if (!empty) RegisterEmblemSprite(atlas, spriteName, sprite, () => layer switch
        {
            Group.ImageLayer.logo => EmblemPainter.Base(id),
            Group.ImageLayer.background => EmblemPainter.Field(id),
            Group.ImageLayer.foreground => EmblemPainter.Symbol(id),
            Group.ImageLayer.side => EmblemPainter.Side(id),
            _ => EmblemPainter.Sparkles(id),
        });
        // The "emblemPart/" prefix separates definitions from pictures: the first logo has its
        // definition under "emblemPart/logo/0" and its picture in the atlas "emblem_logo".
        var key = "emblemPart/" + layer + "/" + spriteName;
        if (!_assets.IsRegistered(key))
        {
            // Foreground sprites and background materials carry the same FieldMaterialType, which
            // links a symbol to the material of the chosen field. Sprites of other layers have no
            // material type, and other layers bring no materials.
            _assets.Register(key, () => new GroupImageItemDef
            {
                sprites = empty ? [] : [new GroupImageItemDef.SpriteDef(sprite, layer == Group.ImageLayer.foreground ? FieldMaterialType : null)],
                // The editor's choosers show the part's own picture.
                useOptionalPreviewSprite = !empty,
                optionalPreviewSprite = empty ? null : sprite,
                materials = layer == Group.ImageLayer.background
                    ? [new GroupImageItemDef.MaterialDef(FieldMaterialType, new Material(default(ShaderHandle), "emblemField" + id))]
                    : [],
            });
        }
        // Ids 0 and 1 get the ".basic" ending and higher ids ".club", as in "logo.basic" and
        // "logo.club".
        var entry = new IndexedGroupImageItemDefCollection.Entry(new AssetReference(key), layer + (id < 2 ? ".basic" : ".club"));
        // Scales bytes to the range 0 to 1, so a red of 190 becomes about 0.745. It takes the
        // plain field colour whatever the pattern, so backgrounds 0 and 8 share one town colour.
        if (layer == Group.ImageLayer.background) { var c = EmblemPainter.FieldColor(id); entry.townColor = new System.Numerics.Vector4(c.R / 255f, c.G / 255f, c.B / 255f, 1f); }
        return entry;
    }

    /// <summary>
    /// Passes EmblemPainter.Size in place of IconSize, because the emblem painters return arrays of
    /// that size.
    /// </summary>
    private void RegisterEmblemSprite(string atlas, string spriteName, AtlasedSpriteReference reference, Func<Color[]> pixels) =>
        AddAtlased(atlas, spriteName, () => Paint("atlas/" + reference.RuntimeKey, EmblemPainter.Size, pixels, spriteName));

    /// <summary>Each atlas name also becomes a full-resolution atlas that an atlas request can load.</summary>
    private void RegisterAtlases()
    {
        foreach (var (atlas, names) in _atlases)
        {
            var tag = SpriteAtlasProvider.TagOf(atlas);
            // Skips atlases from an earlier build, so both build methods can walk the whole
            // dictionary.
            if (_assets.IsRegistered(tag)) continue;
            var prefix = atlas + "/";
            // The prefix rebuilds the key used by AddAtlased, so the lookup finds a painter for
            // each listed name. The list is read when the factory runs, so names added between
            // registering and loading are included too.
            _assets.Register(tag, () => new SpriteAtlas(tag, names.Select(n => KeyValuePair.Create(n, _atlasSprites[prefix + n]))), tag, SpriteAtlasProvider.FullResLabel);
        }
    }
}
