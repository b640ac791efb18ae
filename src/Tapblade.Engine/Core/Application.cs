namespace Tapblade.Engine;

public enum SystemLanguage { ChineseSimplified, ChineseTraditional, Other }

/// <summary>What game code may ask of the application it runs in.</summary>
public static class Application
{
    public static string version => EngineContext.Current.Device.AppVersion;
    public static string persistentDataPath => EngineContext.Current.DataDir;
    public static SystemLanguage systemLanguage => EngineContext.Current.Device.Language;
    public static bool isFocused => EngineContext.Current.HasFocus;

    public static int targetFrameRate
    {
        get => EngineContext.Current.TargetFrameRate;
        set => EngineContext.Current.TargetFrameRate = value;
    }

    /// <summary>Screen never sleeps while set (a phone notion; the desktop keeps the flag only).</summary>
    public static bool neverSleep
    {
        get => EngineContext.Current.NeverSleep;
        set => EngineContext.Current.NeverSleep = value;
    }

    public static void Quit()
    {
        Log.Info("Quit requested");
        EngineContext.Current.RequestQuit();
    }

    /// <summary>Puts <paramref name="text"/> on the system clipboard; false where the host has none.</summary>
    public static bool CopyToClipboard(string text)
    {
        var ctx = EngineContext.Current;
        ctx.ClipboardText = text;
        if (ctx.ClipboardHandler == null)
        {
            Log.Info("Copy to the clipboard (no clipboard in this host)");
            return false;
        }
        try
        {
            ctx.ClipboardHandler(text);
            Log.Info("Copied to the clipboard");
            return true;
        }
        catch (Exception e)
        {
            Log.Warn($"Cannot copy to the clipboard: {e.Message}");
            return false;
        }
    }

    /// <summary>Opens an address in the player's browser; only http and https are allowed.</summary>
    public static bool OpenURL(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Log.Warn($"Refused to open a non-web address: {url}");
            return false;
        }
        var handler = EngineContext.Current.OpenUrlHandler;
        if (handler == null)
        {
            Log.Info($"Open address (no browser in this host): {uri.AbsoluteUri}");
            return false;
        }
        return handler(uri.AbsoluteUri);
    }
}
