/*
 * Turns the argument list into one object that the desktop host reads to choose between the game,
 * a single component, a screenshot or a measurement. Parse resolves the data folder first, then
 * walks the arguments once, and its local functions take an option's value by moving the same
 * index on. Bad input does not throw here: each problem becomes a text in Errors and parsing goes
 * on, so a caller must look at Errors before using the rest.
 */
using System.Globalization;

namespace Tapblade.Desktop;

/// <summary>The program's options. <c>--data-dir</c> itself is read by <see cref="Tapblade.Engine.DataPaths"/>.</summary>
public sealed class CommandLine
{
    public string? View { get; private set; }
    /// <summary>A folder of game assets to run on instead of the packaged one (modding, tests).</summary>
    public string? AssetsDir { get; private set; }
    public string? ScreenshotPath { get; private set; }
    /// <summary>
    /// Counts only when ScreenshotPath is set; without a path the main loop's screenshot time is
    /// infinity.
    /// </summary>
    public double ScreenshotAfter { get; private set; } = 2.0;
    /// <summary>Seconds per phase of the hidden CPU measurement; 0 when not measuring.</summary>
    public double MeasureCpu { get; private set; }
    /// <summary>Seconds of the hidden check that partial redraws match a full one; 0 when not checking.</summary>
    public double CheckRedraw { get; private set; }
    /// <summary>Frames per second of the empty reference window (nothing of the game runs); 0 for the game.</summary>
    public double EmptyWindow { get; private set; }
    public List<string> Errors { get; } = new();
    public bool Help { get; private set; }
    public bool Version { get; private set; }
    /// <summary>The data folder (checked), or "" when the options were refused.</summary>
    public string DataDir { get; private set; } = "";

    public const string Usage =
        "Usage: Tapblade [--data-dir DIR] [--assets-dir DIR] [--view COMPONENT] [--screenshot FILE.png [--screenshot-after SECONDS]] [--help] [--version]";

    /// <summary>
    /// The exit codes are plain text here, so a change to a constant such as
    /// DesktopHost.StartFailedExitCode (5) must be repeated by hand.
    /// </summary>
    public const string HelpText = Usage + """


          --data-dir DIR              keep saves, settings and the log in DIR (also TAPBLADE_DATA_DIR)
          --assets-dir DIR            run on the game assets in DIR instead of the packaged ones
          --view COMPONENT            show one component of the UI package alone (the control gallery: Gallery)
          --screenshot FILE.png       write a picture of the screen to FILE.png and quit
          --screenshot-after SECONDS  when to take it (default 2; at once on SIGUSR1, on Linux)
          --help                      this text
          --version                   the game's version

        Exit codes: 0 normal end, 1 bad options, 2 no display, 4 the game already runs on this data folder,
        5 the game could not start (the error screen said why).
        """;

    public static CommandLine Parse(IReadOnlyList<string> args) => Parse(args, Environment.GetEnvironmentVariable(Tapblade.Engine.DataPaths.EnvVar));

    public static CommandLine Parse(IReadOnlyList<string> args, string? dataDirVariable)
    {
        var c = new CommandLine();
        // A refused folder leaves DataDir empty; an error in another option does not clear it.
        if (Tapblade.Engine.DataPaths.TryResolve(args, dataDirVariable, out var dir, out var error)) c.DataDir = dir;
        else c.Errors.Add(error);
        for (var i = 0; i < args.Count; i++)
        {
            var a = args[i];
            // Takes the next argument whatever it looks like: "--view --help" asks for a component
            // named "--help" and shows no help.
            string? Value()
            {
                if (i + 1 < args.Count) return args[++i];
                c.Errors.Add($"{a} needs a value");
                return null;
            }
            double Seconds()
            {
                var v = Value();
                // Invariant culture keeps "2.5" the same in every locale. Zero passes, 86400 does
                // not, and NaN fails both comparisons.
                if (v != null && double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s >= 0 && s < 86400) return s;
                // A missing value was already reported by Value, hence the null test.
                if (v != null) c.Errors.Add($"{a} needs a number of seconds, not \"{v}\"");
                return 0;
            }
            switch (a)
            {
                // The value is dropped because TryResolve has read it, but it must be stepped over
                // or the folder would be reported as an unknown option.
                case "--data-dir": Value(); break;
                case "--view": c.View = Value(); break;
                case "--assets-dir": c.AssetsDir = Value() is { } assets ? Path.GetFullPath(assets) : null; break;
                case "--screenshot": c.ScreenshotPath = Value(); break;
                case "--screenshot-after": c.ScreenshotAfter = Seconds(); break;
                case "--measure-cpu": c.MeasureCpu = Seconds(); break;
                case "--check-redraw": c.CheckRedraw = Seconds(); break;
                case "--empty-window":
                    c.EmptyWindow = Seconds();
                    // Zero, which switches the other measurements off, is refused here, so a
                    // missing or unreadable number adds this error to the earlier one.
                    if (c.EmptyWindow is < 1 or > 240) c.Errors.Add("--empty-window needs frames per second between 1 and 240");
                    break;
                case "--help" or "-h" or "-?": c.Help = true; break;
                case "--version": c.Version = true; break;
                default:
                    // The joined form "--data-dir=DIR" is one argument and matches no case above,
                    // so it is let through here.
                    if (!a.StartsWith("--data-dir=", StringComparison.Ordinal)) c.Errors.Add($"Unknown option {a}");
                    break;
            }
        }
        return c;
    }
}
