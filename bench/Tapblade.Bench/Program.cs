using System.Globalization;
using BenchmarkDotNet.Running;
using Tapblade.Bench;

// Run with: dotnet run -c Release --project bench/Tapblade.Bench -- --filter '*'
// Helpers of bench/idle-cpu: returning-player DIR [LEVEL [busy|double|quiet] [PETS]], focus-elsewhere [SECONDS],
// tap TITLE X Y PERIOD [SECONDS], grab TITLE FILE.png (TITLE "*": the one window of the display).
static double Num(string s) => double.Parse(s, CultureInfo.InvariantCulture);
switch (args.FirstOrDefault())
{
    case "returning-player" when args.Length >= 2:
        return ReturningPlayer.Make(args[1], args.Length > 2 ? Num(args[2]) : 320, ReturningPlayer.Parse(args.ElementAtOrDefault(3)),
            args.Length > 4 ? (int)Num(args[4]) : 0);
    case "focus-elsewhere":
        return FocusThief.Run(args.Length > 1 ? Num(args[1]) : 3600);
    case "tap" when args.Length >= 5:
        return Tapper.Run(args[1], (int)Num(args[2]), (int)Num(args[3]), Num(args[4]), args.Length > 5 ? Num(args[5]) : 3600);
    case "grab" when args.Length >= 3:
        return WindowGrab.Run(args[1], args[2]);
    default:
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
}

public partial class Program;
