/*
 * Builds a one-line achievement row in code, with a title on the left and stage and progress on
 * the right, and fills it through IGroupAchievementRow.
 */
using Engine;
using Engine.Core;
using Engine.UI;
using tolvApp.app.ui;
using tolvApp.clubs.membership;

namespace tolvApp.app.composition;

/// <summary>The club pages' achievement rows: plain lines of title, stage and progress.</summary>
internal static class ClubPlaceholders
{
    internal sealed class PlainAchievementRow : Component, IGroupAchievementRow
    {
        private Label? _title, _stage;

        /// <summary>
        /// Makes the row under the given column and hands both labels to the component. They start
        /// empty until SetData is called.
        /// </summary>
        public static PlainAchievementRow Build(Node column)
        {
            var rt = new Node("Achievement", column).AddComponent<RectTransform>();
            rt.Node.AddComponent<LayoutElement>(e => e.MinHeight = e.PreferredHeight = 40);
            ScreenKit.Fill(rt, new Color(44, 47, 60));
            var title = ScreenKit.Text(ScreenKit.At(rt.Node, "Title", new System.Numerics.Vector2(0, 0.5f), new System.Numerics.Vector2(200, 0), new System.Numerics.Vector2(380, 40)), "", 18, ScreenKit.TextColor, TextAnchor.MiddleLeft);
            var stage = ScreenKit.Text(ScreenKit.At(rt.Node, "Stage", new System.Numerics.Vector2(1, 0.5f), new System.Numerics.Vector2(-80, 0), new System.Numerics.Vector2(150, 40)), "", 18, ScreenKit.MutedText, TextAnchor.MiddleRight);
            return rt.Node.AddComponent<PlainAchievementRow>(r =>
            {
                r._title = title;
                r._stage = stage;
            });
        }

        public void SetData(GroupAchievementData data)
        {
            // A row added without Build has no labels, so SetData then changes nothing.
            if (_title != null) _title.Text = data.Title;
            // Progress is added only for the own club: stage 2 of 5 with 30 of 100 reads "2/5
            // 30/100", and another club's row reads "2/5".
            if (_stage != null)
                _stage.Text = data.Stage + "/" + data.MaxStage + (data.IsOwn ? "  " + data.Progress + "/" + data.Required : "");
        }
    }
}
