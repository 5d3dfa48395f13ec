/*
 * Fills the placeholder's labels from the localised texts and the user and club models, once when
 * enabled and again on their change events until disabled.
 */
using Engine.Core;
using Engine.UI;
using tolvApp.models;
using tolvApp.ui;

namespace tolvApp.app.scene;

/// <summary>The home view shown until the town exists: a dark street with the player's and the club's name.</summary>
public sealed class PlaceholderHome : Component
{
    internal Label? titleLabel;
    internal Label? textLabel;
    internal Label? userLabel;
    internal Label? clubLabel;

    protected override void OnEnable()
    {
        Refresh();
        Models.AddListener(Models.Types.user | Models.Types.group | Models.Types.i18n, Refresh);
    }

    protected override void OnDisable() => Models.RemoveListener(Refresh);

    internal void Refresh()
    {
        if (titleLabel != null) titleLabel.Text = "<b>" + PageKit.Localized("home.placeholder.title") + "</b>";
        if (textLabel != null) textLabel.Text = PageKit.Localized("home.placeholder.text");
        var user = Models.user;
        // The name is escaped because the label reads markup such as the bold tags around it. A
        // missing user or empty name leaves the label blank.
        if (userLabel != null) userLabel.Text = user != null && user.name.Length > 0 ? "<b>" + PageKit.Escape(user.name) + "</b>" : "";
        var group = Models.group;
        // A club model can be present without a club, hence the Exists check; without a named club
        // the label shows the "no club" text.
        if (clubLabel != null)
            clubLabel.Text = group != null && group.Exists() && group.name.Length > 0 ? PageKit.Escape(group.name) : PageKit.Localized("home.noClub");
    }
}
