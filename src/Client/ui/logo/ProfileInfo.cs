/*
 * Fills up to three optional labels and shows or hides the whole node with them.
 */
using Engine.Core;
using Engine.UI;
using tolvApp.core;

namespace tolvApp.ui;

/// <summary>Three lines of text about a profile, as ranking rows show them.</summary>
public sealed class ProfileInfo : Component
{
    public Label? top, middle, bottom;

    /// <summary>
    /// Leaves the bottom label's text as it was, so a reused row keeps its old third line.
    /// </summary>
    public void Show(string topText, string middleText)
    {
        if (top != null) top.Text = topText;
        if (middle != null) middle.Text = middleText;
        this.SetActive(true);
    }

    public void Show(string topText, string middleText, string bottomText)
    {
        if (bottom != null) bottom.Text = bottomText;
        Show(topText, middleText);
    }

    public void Hide() => this.SetActive(false);
}
