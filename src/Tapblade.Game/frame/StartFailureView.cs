using Tapblade.Engine;
using Tapblade.Engine.Ui;

namespace Tapblade.Game;

/// <summary>
/// The screen of a start that failed: what failed and where the log is, over everything else,
/// with one button that ends the game. It is built from plain controls, not from the layout
/// package, since the package itself may be what is broken.
/// </summary>
public static class StartFailureView
{
    public const string Component = "StartFailure";

    public static GComponent Show(StartFailure failure)
    {
        var root = GRoot.Inst;
        var screen = new GComponent { Name = Component, Opaque = true };
        screen.SetSize(root.Width, root.Height);

        var back = new GGraph { Name = "back" };
        back.DrawRect(0, Color.Black, new Color(28, 22, 30, 255));
        back.SetSize(root.Width, root.Height);
        screen.AddChild(back);

        // In the player's language (the device's while the player's state is not loaded yet).
        var y = 300f;
        Text(screen, "title", Texts.Of("游戏无法启动"), 44, ref y, new Color(255, 214, 120, 255));
        y += 30;
        Text(screen, "what", $"{failure.Step}:\n{failure.Message}", 26, ref y, Color.White);
        y += 30;
        var log = Texts.Of("日志");
        Text(screen, "log", failure.LogFile != null ? $"{log}:\n{failure.LogFile}" : $"{log}: (console)", 22, ref y, new Color(190, 190, 200, 255));

        var close = new GButton { Name = "close" };
        close.SetSize(320, 90);
        close.X = (root.Width - close.Width) / 2;
        close.Y = Math.Max(y + 60, 1000);
        var face = new GGraph { Name = "face" };
        face.DrawRect(2, new Color(255, 214, 120, 255), new Color(90, 60, 40, 255));
        face.SetSize(close.Width, close.Height);
        close.AddChild(face);
        var title = new GTextField { Name = "title", FontSize = 32, Align = AlignType.Center, VerticalAlign = VertAlignType.Middle };
        title.SetSize(close.Width, close.Height);
        close.AddChild(title);
        close.Title = Texts.Of("关闭");
        close.Clicked += _ => Application.Quit();
        screen.AddChild(close);

        root.AddChild(screen);
        // Screens the start goes on building (a later start step, a dialog) never cover it.
        new GameObject(Component).AddComponent<OnTop>().Screen = screen;
        return screen;
    }

    private sealed class OnTop : Behaviour
    {
        public GComponent? Screen;

        protected override void Update()
        {
            var root = GRoot.Inst;
            if (Screen == null || Screen.IsDisposed) return;
            var i = root.GetChildIndex(Screen);
            if (i >= 0 && i != root.NumChildren - 1) root.SetChildIndex(Screen, root.NumChildren - 1);
        }
    }

    private static void Text(GComponent screen, string name, string text, float size, ref float y, Color color)
    {
        var field = new GTextField
        {
            Name = name,
            Text = text,
            FontSize = size,
            Color = color,
            SingleLine = false,
            Align = AlignType.Center,
        };
        var lines = text.Count(c => c == '\n') + 1 + text.Length / 40;
        field.SetSize(screen.Width - 80, lines * size * 1.4f);
        field.X = 40;
        field.Y = y;
        screen.AddChild(field);
        y += field.Height;
    }
}
