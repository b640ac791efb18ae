using System.Globalization;

namespace Tapblade.Desktop;

/// <summary>The program's options. <c>--data-dir</c> itself is read by <see cref="Tapblade.Engine.DataPaths"/>.</summary>
public sealed class CommandLine
{
    public string? View { get; private set; }
    public string? ScreenshotPath { get; private set; }
    public double ScreenshotAfter { get; private set; } = 2.0;
    /// <summary>Seconds per phase of the hidden CPU measurement; 0 when not measuring.</summary>
    public double MeasureCpu { get; private set; }
    /// <summary>Seconds of the hidden check that partial redraws match a full one; 0 when not checking.</summary>
    public double CheckRedraw { get; private set; }
    /// <summary>Frames per second of the empty reference window (nothing of the game runs); 0 for the game.</summary>
    public double EmptyWindow { get; private set; }
    public List<string> Errors { get; } = new();

    public const string Usage =
        "Usage: Tapblade [--data-dir DIR] [--view COMPONENT] [--screenshot FILE.png [--screenshot-after SECONDS]]";

    public static CommandLine Parse(IReadOnlyList<string> args)
    {
        var c = new CommandLine();
        for (var i = 0; i < args.Count; i++)
        {
            var a = args[i];
            string? Value()
            {
                if (i + 1 < args.Count) return args[++i];
                c.Errors.Add($"{a} needs a value");
                return null;
            }
            double Seconds()
            {
                var v = Value();
                if (v != null && double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s >= 0 && s < 86400) return s;
                if (v != null) c.Errors.Add($"{a} needs a number of seconds, not \"{v}\"");
                return 0;
            }
            switch (a)
            {
                case "--data-dir": Value(); break;
                case "--view": c.View = Value(); break;
                case "--screenshot": c.ScreenshotPath = Value(); break;
                case "--screenshot-after": c.ScreenshotAfter = Seconds(); break;
                case "--measure-cpu": c.MeasureCpu = Seconds(); break;
                case "--check-redraw": c.CheckRedraw = Seconds(); break;
                case "--empty-window":
                    c.EmptyWindow = Seconds();
                    if (c.EmptyWindow is < 1 or > 240) c.Errors.Add("--empty-window needs frames per second between 1 and 240");
                    break;
                default:
                    if (!a.StartsWith("--data-dir=", StringComparison.Ordinal)) c.Errors.Add($"Unknown option {a}");
                    break;
            }
        }
        return c;
    }
}
