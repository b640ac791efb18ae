using Tapblade.Engine;

namespace Tapblade.Game;

/// <summary>An access token of the account service.</summary>
public sealed record AccessToken(string kid, string openid);

/// <summary>A failure of the account service: a numeric code and a message.</summary>
public sealed class LoginKitException(int code, string message) : Exception(message)
{
    /// <summary>The player closed the login dialog.</summary>
    public const int Cancelled = 80002;
    public int Code { get; } = code;
}

/// <summary>The account service the login flow talks to.</summary>
public interface ILoginKit
{
    void Init(string clientId);
    /// <summary>The token kept from an earlier login; fails when there is none.</summary>
    Task<AccessToken> GetCurrentAccessToken();
    /// <summary>Asks the player to log in; fails with <see cref="LoginKitException"/>.</summary>
    Task<AccessToken> Login();
    Task<TapProfile> FetchProfile();
}

public sealed record AntiAddictionConfig(string gameIdentifier, bool useTapLogin, bool showSwitchAccount);

/// <summary>The play-time service: it reports by result codes whether the player may play now.</summary>
public interface IAntiAddictionKit
{
    void Init(AntiAddictionConfig config, Action<int, string> handler);
    void Startup(string userIdentifier);
    void EnterGame();
    void LeaveGame();
}

/// <summary>
/// The kits of this run. The desktop host installs the real stand-ins; tests install scripted
/// ones. Every engine run starts with the local defaults.
/// </summary>
public static class PlatformKits
{
    private sealed class Installed
    {
        public ILoginKit? Login;
        public IAntiAddictionKit? AntiAddiction;
    }

    private static Installed Run => EngineContext.Current.Service<Installed>();

    public static ILoginKit Login
    {
        get => Run.Login ??= LocalAccountLoginKit.ForCurrentRun();
        set => Run.Login = value;
    }

    public static IAntiAddictionKit AntiAddiction
    {
        get => Run.AntiAddiction ??= new LocalAntiAddictionKit();
        set => Run.AntiAddiction = value;
    }
}
