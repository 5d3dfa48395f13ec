/*
 * Creates a row of medals from a template and lights those the map iteration has reached, ten
 * iterations to a medal. SetData pins the page to a given profile; otherwise OnEnable subscribes
 * to user changes and Refresh reads the player. Both ways end in RefreshMedals, which creates the
 * medals on first use and then only updates them. OnDisable drops the pinned profile.
 */
using Engine.Core;
using Engine.UI;
using tolvApp.models;
using tolvApp.models.types;
using tolvApp.ui;

namespace tolvApp.social.profile;

/// <summary>One medal per region of the campaign map, lit up to the region the profile's map iteration reached.</summary>
public sealed class MedalsPageController : FullscreenWindow
{
    public TitleBar? titleBar;
    public Node? medalsContainer;
    public Medal? medalTemplate;
    public Slider? progressSlider;
    public Label? progressAmount;

    private List<Medal>? _medals;
    private bool _isOtherProfile;
    private IUserProfileable? _profile;

    /// <summary>
    /// A maximum of 45 iterations gives 45 / 10 + 1 = 5 medals; without a configuration there is
    /// one.
    /// </summary>
    public static int PossibleMedalsCount => (Models.con?.game.mapMaxIterations ?? 0) / 10 + 1;

    /// <summary>
    /// Built once and kept, so a configuration that changes later does not alter the number of
    /// medals.
    /// </summary>
    public IReadOnlyList<Medal> Medals => _medals ??= CreateMedals();

    public bool IsOtherProfile => _isOtherProfile;

    protected override void Awake() => titleBar?.SetBackAndHomeCallback(this);

    /// <summary>Shows a profile's medals; called before the page shows.</summary>
    public void SetData(IUserProfileable profile)
    {
        ArgumentNullException.ThrowIfNull(profile);
        _isOtherProfile = true;
        _profile = profile;
        titleBar?.SetTitle((profile.name ?? "").NoParse());
        RefreshMedals(profile.iteration);
    }

    protected override void OnEnable()
    {
        if (_isOtherProfile) return;
        titleBar?.SetTitle(Localization.Text("medals"));
        User.Changed += Refresh;
    }

    protected override void OnDisable()
    {
        // The subscription exists only in the player's own mode, so this branch just clears the
        // profile; the next opening without SetData shows the player again.
        if (_isOtherProfile)
        {
            _isOtherProfile = false;
            _profile = null;
            return;
        }
        User.Changed -= Refresh;
    }

    public void Refresh()
    {
        if (_isOtherProfile && _profile != null) RefreshMedals(_profile.iteration);
        else if (Models.user is { } me) RefreshMedals(me.iteration);
    }

    public void RefreshMedals(int iteration)
    {
        var medals = Medals;
        var count = medals.Count;
        // Iteration 23 gives 3, which lights the medals with ids 0, 1 and 2. The first medal is
        // lit from the start, and with 5 medals iteration 90 is cut from 10 to 5.
        var unlocked = Math.Clamp(iteration / 10 + 1, 1, Math.Max(count, 1));
        if (progressAmount != null) progressAmount.Text = unlocked + " / " + count;
        if (progressSlider != null)
        {
            progressSlider.MinValue = 0;
            progressSlider.MaxValue = Math.Max(count, 1);
            progressSlider.SetValueWithoutNotify(unlocked);
        }
        foreach (var m in medals) m.Unlocked(m.MedalId < unlocked);
    }

    private List<Medal> CreateMedals()
    {
        var list = new List<Medal>();
        if (medalTemplate == null || medalsContainer == null) return list;
        var count = PossibleMedalsCount;
        for (var id = 0; id < count; id++)
        {
            var medal = NodeCopy.Instantiate(medalTemplate, medalsContainer);
            medal.Node.SetActive(true);
            medal.Node.Name = "Medal" + id;
            medal.SetData(id);
            list.Add(medal);
        }
        return list;
    }
}
