using Tapblade.Engine;

namespace Tapblade.Game;

/// <summary>
/// The phone's own side of the game: it reports the Android version text ("9", "8.1.0").
/// A desktop has no such side, so the query fails there and the game uses 100.
/// </summary>
public static class GetInfoInGame
{
    /// <summary>Stand-in for the phone side, for the current run; tests set it, the desktop leaves it empty.</summary>
    public static Func<string?>? Source
    {
        get => EngineContext.Current.Service<SourceSlot>().Source;
        set => EngineContext.Current.Service<SourceSlot>().Source = value;
    }

    private sealed class SourceSlot
    {
        public Func<string?>? Source;
    }

    public static string? getSystemVersion()
    {
        var source = Source ?? throw new PlatformNotSupportedException("The system version query exists only on the phone");
        return source();
    }
}
