using System.Numerics;
using Engine;
using Engine.Core;
using tolvApp.app.ui;
using tolvApp.audio;
using tolvApp.models.types;
using tolvApp.ui;

namespace tolvApp.clubs.rankings;

/// <summary>
/// The ways into the competition pages until the head-up display's menu and the activity hub have them:
/// buttons on the home view for the rankings, both happenings and the own profile.
/// </summary>
public static class CompetitionEntries
{
    public static void OpenRankings() =>
        ViewUtility.ApplyState(new FullscreenItem<RankingPageController>(), TransitionFlags.None);

    public static void OpenHappening(bool isGroup) =>
        ViewUtility.ApplyState(new FullscreenItem<HappeningPage>(p => p.OpenRanking(isGroup)), TransitionFlags.None);

    public static void OpenRanks() =>
        ViewUtility.ApplyState(new FullscreenItem<RanksPage>(), TransitionFlags.None);

    /// <summary>Adds the entry buttons along the game screen's right edge, below the chat button.</summary>
    public static void Build(Node home)
    {
        (string Name, string Key, Action Open)[] entries =
        [
            ("Rankings", "rankings.title", OpenRankings),
            ("Happening", "happening.title", () => OpenHappening(false)),
            ("GroupHappening", "groupHappening.title", () => OpenHappening(true)),
            ("Profile", "profile.title", () => UserHelpers.DisplayProfile(tolvApp.models.Models.user!)),
        ];
        var captions = home.AddComponent<Captions>();
        for (var i = 0; i < entries.Length; i++)
        {
            var (name, key, open) = entries[i];
            var button = ScreenKit.Button(home, name, new Vector2(1, 1), new Vector2(-150, -110 - i * 60), new Vector2(260, 52), "", new Color(70, 110, 170));
            if (button.Node.Find("Caption")?.GetComponent<Engine.UI.Label>() is { } label) captions.labels.Add((label, key));
            button.OnClick.AddListener(() =>
            {
                if (name == "Profile" && tolvApp.models.Models.user == null) return;
                Sound.BUTTON.Play();
                open();
            });
        }
    }

    /// <summary>The buttons' captions, again whenever the texts change (they arrive after the home is built).</summary>
    private sealed class Captions : Component
    {
        public readonly List<(Engine.UI.Label Label, string Key)> labels = [];

        protected override void OnEnable()
        {
            Refresh();
            tolvApp.models.Models.AddListener(tolvApp.models.Models.Types.i18n, Refresh);
        }

        protected override void OnDisable() => tolvApp.models.Models.RemoveListener(Refresh);

        private void Refresh()
        {
            foreach (var (label, key) in labels) label.Text = "<b>" + Texts.Get(key) + "</b>";
        }
    }
}
