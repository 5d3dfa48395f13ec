/*
 * Shows a quest's title, progress and priority, and a countdown that follows the server's clock.
 * SetData fills in everything and runs one tick itself, so the time is right before the next
 * App.Tick; from then on OnTick rewrites the duration text alone, as long as the component is
 * enabled. GroupQuestDetailedEntry passes its quest on to this class and uses ApplyPriorityDef for
 * its own edit picture.
 */
using Engine;
using Engine.Core;
using Engine.UI;
using tolvApp.core;
using tolvApp.models;
using tolvApp.ui;

namespace tolvApp.clubs.economy;

/// <summary>One club quest: title, progress and the time left (or until the next quest once it is done).</summary>
public sealed class GroupQuestEntry : Component
{
    public sealed class PriorityImageDef
    {
        public Color color = Color.White;
        public Sprite? sprite;

        public void Apply(Image image)
        {
            ArgumentNullException.ThrowIfNull(image);
            image.Sprite = sprite;
            image.Color = color;
        }
    }

    public PriorityImageDef priorityEnabled = new();
    public PriorityImageDef priorityDisabled = new();
    public Label? durationText;
    public Label? durationInfoText;
    public Label? titleText;
    public Image? priorityImageInfo;
    public Slider? progressSlider;
    public Label? progressText;
    public GroupQuest.Quest? quest;

    public void SetData(GroupQuest.Quest q)
    {
        ArgumentNullException.ThrowIfNull(q);
        quest = q;
        var complete = QuestConfig.IsComplete(q);
        var colour = complete ? Colors.Green : Colors.Yellow;
        if (durationText != null) durationText.Color = colour;
        if (durationInfoText != null)
        {
            durationInfoText.Color = colour;
            // The end time of a complete quest is read as the wait for the next one, hence the
            // other caption over the same countdown.
            durationInfoText.Text = EconomyTexts.Get(complete ? "group.quest.next" : "group.quest.remaining");
        }
        if (priorityImageInfo != null) ApplyPriorityDef(priorityImageInfo, q.priority);
        if (titleText != null) titleText.Text = QuestConfig.Of(q)?.GetTitle() ?? "";
        // A requirement of 0 counts as full and avoids a division by zero. The cast keeps the
        // fraction: 3 of 4 gives 0.75, where whole numbers would give 0.
        progressSlider?.SetValueWithoutNotify(q.required > 0 ? (float)q.progress / q.required : 1);
        if (progressText != null)
            progressText.Text = EconomyTexts.Get("group.quest.progress", "val", Utilities.ShortNum(q.progress), "req", Utilities.ShortNum(q.required));
        OnTick(App.ServerNow);
    }

    public void ApplyPriorityDef(Image target, bool isPriority) => (isPriority ? priorityEnabled : priorityDisabled).Apply(target);

    protected override void OnEnable() => App.Tick += OnTick;

    protected override void OnDisable() => App.Tick -= OnTick;

    private void OnTick(DateTime now)
    {
        // Ticks can arrive once the component is enabled, which may be before SetData has set a
        // quest.
        if (quest == null || durationText == null) return;
        var left = quest.dtEnd - now;
        // Held at zero once the end has passed: an end at 12:00 seen at 12:05 would otherwise give
        // minus five minutes.
        durationText.Text = EconomyTexts.Get("group.quest.status", "status", Utilities.FormatTime(left < TimeSpan.Zero ? TimeSpan.Zero : left));
    }
}
