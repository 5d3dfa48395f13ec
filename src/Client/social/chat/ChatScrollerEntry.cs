using Engine.UI;
using tolvApp.core;
using tolvApp.ui;
using Vark.Core.Extensions;
using Vark.Shared.UI;

namespace tolvApp.social.chat;

/// <summary>One row of the chat list: writer picture and time on one side, the message on the other.</summary>
public sealed class ChatScrollerEntry : VariableSizeInfiniteScroller<ChatScroller.IData>.Entry
{
    public RectTransform? logoAndTimeContainer;
    public Logo? logo;
    public Label? datetime;
    public Label? message;
    public Button? messageButton;
    public LayoutGroup[] layoutGroups = [];
    private ChatScroller.IData? _data;

    public ChatScroller.IData? Data => _data;

    protected override void Awake()
    {
        base.Awake();
        messageButton?.OnClick.AddListener(OnMessageClick);
    }

    public override void Render(ChatScroller.IData data)
    {
        _data = data;
        if (data.Writer != null) logo?.SetData(data.Writer, profileLink: true);
        if (datetime != null) datetime.Text = Utilities.FormatShortDayTime(data.Dt.ToLocalTime());
        if (messageButton != null) messageButton.Interactable = data.IsReportable;
        var own = data.IsByUser;
        logoAndTimeContainer?.Node.SetSiblingIndex(own ? 1 : 0);
        messageButton?.GetComponent<ChatBubble>()?.Show(own);
        if (message != null)
        {
            message.Text = MessageText(data);
            message.Alignment = own ? TextAnchor.UpperRight : TextAnchor.UpperLeft;
        }
        foreach (var g in layoutGroups) g.ChildAlignment = own ? TextAnchor.UpperRight : TextAnchor.UpperLeft;
    }

    /// <summary>
    /// What the row's text shows: for others the writer's name then the message, for the player the message
    /// alone. Both come from players, so neither can carry markup.
    /// </summary>
    public static string MessageText(ChatScroller.IData data)
    {
        var wrapped = data.Message.NoParse();
        if (data.IsByUser) return wrapped;
        return (data.Writer?.name ?? "").NoParse().Color(Colors.LightBlue) + ": " + wrapped;
    }

    public override float GetSize(LayoutAxis axis)
    {
        LayoutRebuilder.ForceRebuildLayoutImmediate(Rtx);
        var a = (int)axis;
        return MathF.Max(LayoutUtility.GetPreferredSize(Rtx, a), LayoutUtility.GetMinSize(Rtx, a));
    }

    private void OnMessageClick()
    {
        if (_data is { IsReportable: true } row) row.Report(messageButton);
    }
}
