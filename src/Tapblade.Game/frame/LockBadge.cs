using Tapblade.Engine.Ui;

namespace Tapblade.Game;

/// <summary>The small lock with a text ("30关", "20") that a button wears while it is not open yet.</summary>
internal static class LockBadge
{
    public const string ChildName = "lock";

    /// <summary>
    /// Shows or hides <paramref name="button"/>'s lock; the badge is made on first need and placed by
    /// <paramref name="place"/> (its top-left corner, given the button and the badge).
    /// </summary>
    public static void Set(GButton button, bool locked, string text, Func<GButton, GComponent, (float X, float Y)> place)
    {
        var badge = button.GetChild(ChildName) as GComponent;
        if (locked && badge == null)
        {
            badge = (GComponent)UIPackage.CreateObject("Game", "LockBadge");
            badge.Name = ChildName;
            var (x, y) = place(button, badge);
            badge.SetXY(x, y);
            button.AddChild(badge);
        }
        if (badge == null) return;
        badge.Visible = locked;
        badge.GetChild<GTextField>("text").Text = text;
    }
}
