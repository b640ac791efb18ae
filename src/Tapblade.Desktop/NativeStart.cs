using System.Diagnostics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Tapblade.Engine;

namespace Tapblade.Desktop;

/// <summary>
/// The window library (raylib, a native library shipped beside the program) is loaded before
/// anything else: where it cannot load (a system older than the library was built for, a damaged
/// or missing file) the player is told so on the terminal and, where one can open, in an error
/// window of the system's own, and the program ends with <see cref="DesktopHost.StartFailedExitCode"/>
/// instead of crashing at its first call into the library.
/// </summary>
public static partial class NativeStart
{
    /// <summary>The oldest GNU C library the bundled libraylib.so runs on (its newest symbol version).</summary>
    public const string GlibcFloor = "2.35";

    /// <summary>The systems that have that C library or a newer one.</summary>
    public const string GlibcSystems = "Ubuntu 22.04, Debian 12, Fedora 36, RHEL 10, openSUSE Leap 16";

    /// <summary>
    /// The OpenGL library the window library opens when it makes the window (on Linux it is loaded
    /// then, not linked): without it the window cannot open.
    /// </summary>
    public static readonly string[] LinuxOpenGl = { "libGL.so.1", "libGLX.so.0" };

    /// <summary>Null when the window library loads; else what the system said about it.</summary>
    public static string? Problem()
    {
        try
        {
            // The same search the library's own imports make (the program's folder, runtimes/…/native).
            NativeLibrary.Load("raylib", typeof(Raylib).Assembly, null);
        }
        catch (Exception e) when (e is DllNotFoundException or BadImageFormatException)
        {
            return Reason(e.Message);
        }
        if (OperatingSystem.IsLinux() && !LinuxOpenGl.Any(l => NativeLibrary.TryLoad(l, out _)))
            return $"{LinuxOpenGl[0]}: cannot open shared object file: No such file or directory";
        return null;
    }

    /// <summary>
    /// The line of the runtime's message that says why the file that is there did not load (each
    /// name it tried gets a line; most are only "No such file"), else its first line.
    /// </summary>
    internal static string Reason(string message)
    {
        var lines = message.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        return lines.FirstOrDefault(l => l.Contains("raylib", StringComparison.Ordinal) && !l.Contains("cannot open shared object file", StringComparison.Ordinal)
                                         && !l.StartsWith("Unable to load", StringComparison.Ordinal))
            ?? lines.Skip(1).FirstOrDefault(l => l.Contains(':')) ?? lines.FirstOrDefault() ?? message;
    }

    /// <summary>Whether the reason is a C library too old for the file (a missing "GLIBC_x.y" symbol version).</summary>
    internal static bool GlibcTooOld(string reason) => reason.Contains("GLIBC_", StringComparison.Ordinal);

    /// <summary>A system library the window library needs that is not installed (libGL.so.1, ...), or null.</summary>
    internal static string? MissingSystemLibrary(string reason)
    {
        var m = System.Text.RegularExpressions.Regex.Match(reason, @"(?:^|: )(lib[\w.+-]+\.so[\w.]*): cannot open shared object file");
        return m.Success && !m.Groups[1].Value.Contains("raylib", StringComparison.Ordinal) ? m.Groups[1].Value : null;
    }

    /// <summary>Tells the player, on the terminal and in an error window, and gives the exit code.</summary>
    public static int Fail(string reason, string? assetsDir)
    {
        var texts = new StartTexts(assetsDir ?? DataPaths.DefaultAssets());
        var glibc = OperatingSystem.IsLinux() && GlibcTooOld(reason);
        var english = Message(StartTexts.English, reason, glibc);
        Console.Error.WriteLine(english);
        ErrorWindow(texts.Of("无尽剑途"), Message(texts, reason, glibc), english);
        return DesktopHost.StartFailedExitCode;
    }

    internal static string Message(StartTexts texts, string reason, bool glibc)
    {
        var text = texts.Of("游戏无法启动：窗口库 {file} 无法加载。", ("file", LibraryFile()));
        text += "\n" + reason;
        if (glibc)
            text += "\n" + texts.Of("这台电脑的 C 库（glibc {have}）比游戏需要的旧：需要 glibc {need} 或更新（{systems}）。",
                ("have", InstalledGlibc() ?? "?"), ("need", GlibcFloor), ("systems", GlibcSystems));
        else if (MissingSystemLibrary(reason) is { } missing)
            text += "\n" + texts.Of("缺少系统库 {lib}：请安装系统的 OpenGL 库（Debian、Ubuntu：libgl1；Fedora：mesa-libGL）。", ("lib", missing));
        else
            text += "\n" + texts.Of("请重新下载游戏并解压到一个新文件夹。");
        return text;
    }

    private static string LibraryFile() =>
        OperatingSystem.IsWindows() ? "raylib.dll" : OperatingSystem.IsMacOS() ? "libraylib.dylib" : "libraylib.so";

    /// <summary>The running system's GNU C library version, or null (another C library, or not Linux).</summary>
    internal static string? InstalledGlibc()
    {
        if (!OperatingSystem.IsLinux()) return null;
        try { return Marshal.PtrToStringUTF8(GnuGetLibcVersion()); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return null; }
    }

    [LibraryImport("libc", EntryPoint = "gnu_get_libc_version")]
    private static partial IntPtr GnuGetLibcVersion();

    /// <summary>
    /// The system's own message box: Windows' MessageBox, a macOS alert, on Linux the first of
    /// zenity, kdialog and xmessage that is installed (and only with a display). Waits until the
    /// player closes it; where none can open, the terminal's message is all.
    /// </summary>
    private static void ErrorWindow(string title, string text, string english)
    {
        try
        {
            if (OperatingSystem.IsWindows())
            {
                const uint iconError = 0x10;
                MessageBoxW(IntPtr.Zero, text, title, iconError);
                return;
            }
            if (OperatingSystem.IsMacOS())
            {
                Run("/usr/bin/osascript", "-e", "on run argv", "-e", "display alert (item 1 of argv) message (item 2 of argv) as critical", "-e", "end run", title, text);
                return;
            }
            if (DisplayProbe.Problem() != null) return;
            if (Find("zenity") is { } zenity) Run(zenity, "--error", "--no-markup", "--title", title, "--text", text);
            else if (Find("kdialog") is { } kdialog) Run(kdialog, "--title", title, "--error", text);
            // xmessage draws with the X server's core fonts, which have no Chinese: it gets the English text.
            else if (Find("xmessage") is { } xmessage) Run(xmessage, "-title", "Tapblade", "-center", "-buttons", "OK:0", "-default", "OK", english);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or DllNotFoundException or EntryPointNotFoundException or InvalidOperationException)
        {
            Console.Error.WriteLine($"(no error window: {e.Message})");
        }
    }

    private static void Run(string program, params string[] args)
    {
        var psi = new ProcessStartInfo(program) { UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        p.WaitForExit();
    }

    private static string? Find(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Where(d => d.Length > 0).Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);

    [LibraryImport("user32.dll", StringMarshalling = StringMarshalling.Utf16)]
    private static partial int MessageBoxW(IntPtr owner, string text, string caption, uint type);
}

/// <summary>
/// The game's texts before the game has started: written in simplified Chinese, shown in the
/// device's language from the same catalogue the screens use (ui/Game.texts.json).
/// </summary>
public sealed class StartTexts
{
    /// <summary>The texts in English, as the terminal gets them.</summary>
    public static readonly StartTexts English = new(null, 2);

    private readonly IReadOnlyDictionary<string, string[]>? _map;
    private readonly int _language;

    public StartTexts(string assetsDir) : this(Catalogue(assetsDir), DeviceInfo.DetectLanguage() switch
    {
        SystemLanguage.ChineseSimplified => 0,
        SystemLanguage.ChineseTraditional => 1,
        _ => 2,
    }) { }

    private StartTexts(IReadOnlyDictionary<string, string[]>? map, int language)
    {
        // Without a catalogue of its own (another assets folder that lacks it), the program's.
        _map = map ?? Catalogue(DataPaths.DefaultAssets());
        _language = language;
    }

    private static IReadOnlyDictionary<string, string[]>? Catalogue(string assetsDir)
    {
        try { return Tapblade.Game.LayoutTexts.Load(File.ReadAllText(Path.Combine(assetsDir, Tapblade.Game.LayoutTexts.CatalogueResource + ".json"))); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Text.Json.JsonException or KeyNotFoundException or InvalidOperationException) { return null; }
    }

    /// <summary>The text in this language with its "{name}" variables filled in.</summary>
    public string Of(string simplified, params (string Name, string Value)[] vars)
    {
        var text = _map != null ? Tapblade.Game.LayoutTexts.Translate(_map, simplified, _language) ?? simplified : simplified;
        foreach (var (name, value) in vars) text = text.Replace("{" + name + "}", value, StringComparison.Ordinal);
        return text;
    }
}
