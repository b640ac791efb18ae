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

    public static GComponent Show(StartFailure failure) => Show(Texts.Of("游戏无法启动"), $"{failure.Step}:\n{failure.Message}", failure.LogFile);

    /// <summary>
    /// A message that ends the run when closed: <paramref name="title"/> in the player's language,
    /// <paramref name="body"/> (outside text is cleaned here) and where the log is.
    /// </summary>
    public static GComponent Show(string title, string body, string? logFile)
    {
        // In the player's language (the device's while the player's state is not loaded yet).
        var screen = new PlainScreen(Component);
        screen.Text("title", title, 44, PlainScreen.Title);
        screen.Y += 30;
        screen.Text("what", Clean(body), 26, PlainScreen.Body);
        screen.Y += 30;
        var log = Texts.Of("日志");
        screen.Text("log", logFile != null ? $"{log}:\n{SafeText.Clean(logFile)}" : $"{log}: (console)", 22, PlainScreen.Quiet);
        screen.Y = Math.Max(screen.Y + 60, 1000);
        screen.Button("close", Texts.Of("关闭"), Application.Quit, 320, 90);
        return screen.Root;
    }

    /// <summary>The data folder is held by another copy of the game, or its lock cannot be taken.</summary>
    public static GComponent ShowLocked(string folder, string why) => Show(Texts.Of("游戏已经在运行"),
        Texts.Of("这个数据文件夹正被另一个运行中的游戏使用，或者它的锁无法取得。请切换到那个窗口。\n{folder}\n{why}", ("folder", folder), ("why", why)), null);

    /// <summary>The game's own files are broken or missing: nothing of the player's was opened.</summary>
    public static GComponent ShowBrokenInstall(string why) => Show(Texts.Of("游戏无法启动"),
        Texts.Of("游戏自带的文件损坏或缺失，请重新安装游戏。你的存档没有被打开，也没有被改动。\n{why}", ("why", why)), null);

    /// <summary>Each line cleaned on its own: the line breaks of the message stay, nothing else from outside does.</summary>
    internal static string Clean(string text) => string.Join("\n", text.Split('\n').Select(l => SafeText.Clean(l, 400)));
}
