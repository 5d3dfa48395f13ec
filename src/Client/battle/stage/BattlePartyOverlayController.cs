/*
 * Fills one party's plate and keeps it current. It is entered through SetData, either with a fixed
 * count or with a replay's units, whose models are then subscribed to so the total follows their
 * amounts. Both forms drop earlier subscriptions first; UpdateView then writes the count and has
 * the profile call back the matching Visit, which sets name, logo link and booster row. Amount
 * changes reach the label through RefreshCount, which reads its texts from a cache filled
 * beforehand. The count's flash runs apart from this: FlashUnitCount starts it and Update advances
 * it.
 */
using System.Globalization;
using Engine.Core;
using Engine.UI;
using tolvApp.battle.boosters;
using tolvApp.core;
using tolvApp.core.actions;
using tolvApp.models;
using tolvApp.models.types;
using tolvApp.resources;
using tolvApp.ui;
using Color = Engine.Color;

namespace tolvApp.battle;

/// <summary>
/// A party's name plate on the screen overlay: the owner's logo and name, the unit count (optionally against a
/// maximum), the skin icon of the party's units and, for players, the booster icons.
/// </summary>
public sealed class BattlePartyOverlayController : Component, IProfileView
{
    public const float FlashSeconds = 0.6f;

    // Settings of the template.
    public Node boosterContainer = null!;
    public BoosterIcon[] boosterIcons = [];
    public Logo logo = null!;
    public Label username = null!;
    public Label unitsText = null!;
    public Image unitSkinImage = null!;
    public Color unitsColor = Color.White;
    public Color flashColor = new(255, 215, 80);
    /// <summary>Whether the first-run intro runs (profile links are off meanwhile).</summary>
    public Func<bool> isIntroRunning = static () => false;

    private IProfile? _profile;
    private int _numUnits;
    /// <summary>
    /// Negative means that no maximum is shown; zero is a real maximum and shows as " / 0".
    /// </summary>
    private int _maxUnits = -1;
    private string _skin = "";
    /// <summary>
    /// Seconds since the flash began, negative while none runs.
    /// </summary>
    private float _flashTime = -1;
    /// <summary>
    /// Each delegate is kept with its model, because removing a handler needs the same delegate
    /// that was added.
    /// </summary>
    private readonly List<(UnitModel Model, Action<int, int> Handler)> _subscriptions = new();

    public int NumUnits => _numUnits;
    public bool LogoLinkEnabled { get; private set; }
    public bool IsFlashing => _flashTime >= 0;

    public void SetData(IProfile profile, int units, string skin) => SetData(profile, units, -1, skin);

    public void SetData(IProfile profile, int units, int maxUnits, string skin)
    {
        Unsubscribe();
        _profile = profile;
        _numUnits = units;
        _maxUnits = maxUnits;
        _skin = skin ?? "";
        UpdateView();
        // Has to follow UpdateView, since Visit for a user profile switches the booster row on and
        // this form has no booster data to put in it.
        boosterContainer.SetActive(false);
    }

    /// <summary>The replay plate: the sum of the figures' counts, kept up to date, and the team's boosters.</summary>
    public void SetData(IProfile profile, IEnumerable<UnitController> units, GetBattleInfo.BattleTeam battleTeam)
    {
        Unsubscribe();
        _profile = profile;
        _numUnits = 0;
        foreach (var u in units)
        {
            if (u.model is not { } m) continue;
            _numUnits += Math.Max(m.amount, 0);
            Action<int, int> h = (old, now) =>
            {
                // Both ends are clamped at zero like the starting sum, so a change from 5 to -2
                // takes off 5, not 7, and the total stays the sum of the non-negative amounts.
                _numUnits += Math.Max(now, 0) - Math.Max(old, 0);
                RefreshCount();
            };
            m.AmountChanged += h;
            _subscriptions.Add((m, h));
        }
        _skin = battleTeam.skin ?? "";
        PrepareCountTexts(_numUnits);
        UpdateView();
        // Only sets the single icons; whether their row is visible was decided by Visit during
        // UpdateView.
        foreach (var icon in boosterIcons) icon.SetEnabled(battleTeam.boosters.Contains(icon.BoosterName));
    }

    public void FlashUnitCount()
    {
        _flashTime = 0;
        ApplyFlash();
    }

    private void UpdateView()
    {
        RefreshCount();
        _profile?.Accept(this);
        if (string.IsNullOrEmpty(_skin)) { unitSkinImage.Node.SetActive(false); return; }
        var con = Models.con;
        if (con == null || !con.skinItems.TryGetValue(_skin, out var item))
        {
            Debug.LogError("skin " + BattleLog.Escape(_skin) + " is not in the configuration");
            unitSkinImage.Node.SetActive(false);
            return;
        }
        // A configured skin without effects hides its icon silently, while a name missing from the
        // configuration is also logged.
        var show = item.effects.Count > 0;
        unitSkinImage.Node.SetActive(show);
        if (show && ResourceHolder.IsPrepared) unitSkinImage.Sprite = ResourceHolder.SkinIconsNamed[_skin];
    }

    private void RefreshCount()
    {
        var label = Localization.Text("battle.units");
        var shown = Math.Max(_numUnits, 0);
        unitsText.Text = _maxUnits < 0
            ? CountText(label, shown)
            : CountText(label, shown) + " / " + _maxUnits.ToString("N0", CultureInfo.CurrentCulture);
    }

    /// <summary>
    /// Upper bound on the texts kept; counts from here on are formatted at each call.
    /// </summary>
    private const int KeptCounts = 4096;

    // A replay's count changes on every hit, only ever down from its start: the texts up to the start are made
    // when the plate is set, so a hit makes no string. They hold for one label and culture.
    private string?[] _countTexts = [];
    private string _countLabel = "";
    private CultureInfo? _countCulture;

    private string CountText(string label, int shown)
    {
        var culture = CultureInfo.CurrentCulture;
        // Stored texts contain the label and the culture's digit grouping, so a change of either
        // empties the array and later calls refill it entry by entry.
        if (label != _countLabel || !Equals(culture, _countCulture))
        {
            Array.Clear(_countTexts);
            _countLabel = label;
            _countCulture = culture;
        }
        if (shown >= _countTexts.Length) return label + ": " + shown.ToString("N0", culture);
        return _countTexts[shown] ??= label + ": " + shown.ToString("N0", culture);
    }

    private void PrepareCountTexts(int upTo)
    {
        // One entry per count from 0 to upTo: a start of 30 needs 31 entries, a start of 10000 is
        // cut to 4096 with 4095 as last index. A longer array from an earlier call is kept.
        var n = Math.Min(upTo, KeptCounts - 1) + 1;
        if (_countTexts.Length < n) _countTexts = new string?[n];
        var label = Localization.Text("battle.units");
        // Called for its side effect of storing the text; entries already made for this label and
        // culture are reused.
        for (var i = n - 1; i >= 0; i--) CountText(label, i);
    }

    public void Visit(IUserProfile user)
    {
        username.Text = user.name.NoParse();
        // The intro is asked only at this moment, so a link left off stays off until data is set
        // again.
        SetLogo(user, !isIntroRunning());
        boosterContainer.SetActive(true);
    }

    public void Visit(INpcProfile npc)
    {
        username.Text = npc.name.NoParse();
        SetLogo(npc, true);
        boosterContainer.SetActive(false);
    }

    // Plates are meant for users and non-player parties; a record naming a club or the administrator still shows.
    public void Visit(IGroupProfile group) => ShowUnsupported(group, "club");
    public void Visit(IAdminProfile admin) => ShowUnsupported(admin, "administrator");

    private void ShowUnsupported(IProfile profile, string kind)
    {
        Debug.LogError("a battle name plate got a " + kind + " profile; it shows the name and the logo without a link");
        username.Text = profile.name.NoParse();
        SetLogo(profile, false);
        boosterContainer.SetActive(false);
    }

    private void SetLogo(IProfile profile, bool link)
    {
        logo.SetData(profile, link);
        LogoLinkEnabled = link;
    }

    protected override void Update()
    {
        if (_flashTime < 0) return;
        _flashTime += Time.UnscaledDeltaTime;
        ApplyFlash();
    }

    private void ApplyFlash()
    {
        // The end check comes first so that the last step runs with k = 0 and restores unitsColor
        // exactly. Until then k follows half a sine wave: 0 at the start, 1 at 0.3 s, near 0 again
        // towards 0.6 s. With the default colours, blue goes from 255 down to 80 and back.
        if (_flashTime >= FlashSeconds) _flashTime = -1;
        var k = _flashTime < 0 ? 0 : MathF.Sin(_flashTime / FlashSeconds * MathF.PI);
        unitsText.Color = new Color(
            (byte)(unitsColor.R + (flashColor.R - unitsColor.R) * k), (byte)(unitsColor.G + (flashColor.G - unitsColor.G) * k),
            (byte)(unitsColor.B + (flashColor.B - unitsColor.B) * k), 255);
    }

    protected override void OnDisable()
    {
        // Never left half flashed.
        if (_flashTime < 0) return;
        // Jumping to the end time makes ApplyFlash take its finishing branch, which restores the
        // colour and marks the flash idle.
        _flashTime = FlashSeconds;
        ApplyFlash();
    }

    private void Unsubscribe()
    {
        foreach (var (m, h) in _subscriptions) m.AmountChanged -= h;
        _subscriptions.Clear();
    }

    /// <summary>
    /// Without this the unit models would still reference the plate and call RefreshCount on it
    /// after its destruction.
    /// </summary>
    protected override void OnDestroy() => Unsubscribe();
}
