using Engine;
using Engine.Core;
using Engine.UI;
using tolvApp.ui;

namespace tolvApp.social.profile;

/// <summary>
/// The parts of an achievement row and their wiring: badge, title, goal, progress with its text, the next
/// reward's header, picture and value, and the points. A list gives its own layout, its progress bar and its
/// reward header's caption.
/// </summary>
public static class AchievementRowBuilder
{
    private static readonly Color ScoreColor = new(230, 190, 90);

    /// <summary>Where a part sits in its parent, from the top left, and the size of its text.</summary>
    public readonly record struct Part(float X, float Y, float W, float H, float TextSize = 0);

    /// <summary>The places of a row's parts; the progress text's is inside the progress bar.</summary>
    public sealed record Layout(Part Badge, Part Title, Part Description, Part Progress, Part ProgressText,
        Part RewardHeader, Part RewardImage, Part RewardValue, Part Score);

    public static AchievementEntry Build(Node row, Layout at, Func<Node, Part, Slider> progressBar, Action<RectTransform, Part> rewardCaption) =>
        row.AddComponent<AchievementEntry>(e =>
        {
            e.imgAchievement = PageKit.Fill(Box(row, "Badge", at.Badge), Color.White);
            e.textTitle = Text(row, "Title", at.Title, PageKit.TextColor);
            e.textDescription = Text(row, "Description", at.Description, PageKit.MutedText);
            e.progress = progressBar(row, at.Progress);
            e.textProgress = Text(e.progress.Node, "ProgressText", at.ProgressText, Color.White, TextAnchor.MiddleCenter);
            var header = Box(row, "RewardHeader", at.RewardHeader);
            e.rewardHeader = header.Node;
            rewardCaption(header, at.RewardHeader);
            e.rewardImage = PageKit.Fill(Box(row, "RewardImage", at.RewardImage), Color.White);
            e.textRewardVal = Text(row, "RewardValue", at.RewardValue, PageKit.TextColor);
            e.textRewardScore = Text(row, "Score", at.Score, ScoreColor, TextAnchor.MiddleRight);
        });

    private static RectTransform Box(Node parent, string name, Part at) => PageKit.Box(parent, name, at.X, at.Y, at.W, at.H);

    private static Label Text(Node parent, string name, Part at, Color color, TextAnchor align = TextAnchor.MiddleLeft) =>
        PageKit.Text(parent, name, at.X, at.Y, at.W, at.H, at.TextSize, align, color);
}
