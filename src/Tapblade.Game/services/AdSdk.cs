using Tapblade.Engine;

namespace Tapblade.Game;

/// <summary>
/// The rewarded-video service's start-up. The desktop has no advertising network: the build
/// settings are checked for their form and the result is not waited for.
/// </summary>
public static class AdSdk
{
    private sealed class State
    {
        public bool Initialised;
    }

    public static void Init(Settings settings)
    {
        var appId = settings.GetString("adAppId", "");
        var appKey = settings.GetString("adAppKey", "");
        var ok = IsAppId(appId) && IsAppKey(appKey);
        EngineContext.Current.Service<State>().Initialised = ok;
        // The desktop download ships no advertising account: its rewarded videos are the game's own.
        if (appId.Length == 0 && appKey.Length == 0) Log.Info("No advertising account in this build; rewarded videos are shown by the game itself");
        else if (!ok) Log.Warn("Advertising settings are malformed; rewarded videos are shown by the game itself");
    }

    /// <summary>A lower-case letter and 13 hexadecimal digits.</summary>
    public static bool IsAppId(string s) => s.Length == 14 && char.IsAsciiLetterLower(s[0]) && s.Skip(1).All(char.IsAsciiHexDigitLower);

    /// <summary>A lower-case letter and 32 hexadecimal digits.</summary>
    public static bool IsAppKey(string s) => s.Length == 33 && char.IsAsciiLetterLower(s[0]) && s.Skip(1).All(char.IsAsciiHexDigitLower);
}
