using Tapblade.Engine.Ui;

namespace Tapblade.Game;

/// <summary>The small lock with a text (the stage, the rank or "not in this version") that a button wears while it is not open yet.</summary>
internal static class LockBadge
{
    public const string ChildName = "lock";
    private const float MinTextWidth = 84;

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
            button.AddChild(badge);
        }
        if (badge == null) return;
        badge.Visible = locked;
        var field = badge.GetChild<GTextField>("text");
        field.Text = text;
        // The badge grows with what it says ("Not in this version"), kept on the screen.
        field.Width = Math.Max(MinTextWidth, MathF.Ceiling(GRoot.EstimateTextWidth(text, field.FontSize, field.Bold)) + 6);
        badge.Width = field.X + field.Width + 2;
        badge.GetChild("bg")!.Width = badge.Width;
        var (x, y) = place(button, badge);
        var left = button.LocalToRoot(x, y).X;
        if (left < 2) x += 2 - left;
        else if (left + badge.Width > GRoot.DesignWidth - 2) x -= left + badge.Width - (GRoot.DesignWidth - 2);
        badge.SetXY(x, y);
    }
}
