using Tapblade.Engine.Ui;

namespace Tapblade.Tests.Shared;

/// <summary>Walks of a screen's tree, as a player sees it.</summary>
internal static class UiWalk
{
    /// <summary>The shown, enabled buttons under <paramref name="root"/>, list rows included, a few levels deep.</summary>
    public static List<GButton> Buttons(GComponent root, int depth = 4)
    {
        var found = new List<GButton>();
        void Walk(GComponent c, int level)
        {
            for (var i = 0; i < c.NumChildren; i++)
            {
                var child = c.GetChildAt(i);
                if (!child.IsShown) continue;
                if (child is GButton { Enabled: true, Touchable: true } b) found.Add(b);
                else if (child is GComponent sub && level < depth) Walk(sub, level + 1);
            }
        }
        Walk(root, 0);
        return found;
    }
}
