using System.Security.Cryptography;
using Tapblade.Engine;
using Tapblade.Engine.Storage;

namespace Tapblade.Game;

/// <summary>
/// The desktop's account service: a local profile (display name, generated open id, access
/// token) kept encrypted in the "account" folder of the data folder. The first start asks for a
/// display name through <see cref="Prompt"/>; later starts find the stored token.
/// </summary>
public sealed class LocalAccountLoginKit : ILoginKit
{
    private const string NameKey = "name";
    private const string OpenIdKey = "openid";
    private const string TokenKey = "token";
    public const int MaxNameLength = 16;

    private readonly ISecureStore _store;

    public LocalAccountLoginKit(ISecureStore store) => _store = store;

    /// <summary>
    /// Asks the player for a display name; null means the dialog was cancelled. Set by the login
    /// dialog screen for its run. Without one, a name is made up so that a headless run can still log in.
    /// </summary>
    public static Func<Task<string?>>? Prompt
    {
        get => EngineContext.Current.Service<PromptSlot>().Prompt;
        set => EngineContext.Current.Service<PromptSlot>().Prompt = value;
    }

    private sealed class PromptSlot
    {
        public Func<Task<string?>>? Prompt;
    }

    public static LocalAccountLoginKit ForCurrentRun()
    {
        var ctx = EngineContext.Current;
        var secret = ctx.Settings.GetString(FileSecureStore.SecretSetting, "");
        var store = new FileSecureStore(Path.Combine(ctx.DataDir, "account"), secret, ctx.Device.UniqueId, backgroundWrites: false);
        // The account holds a display name and a login, no progress: one that does not open is kept
        // aside and a new one asked for, as before (the save itself never goes this way).
        if (store.Start == StoreStart.Unopened && store.StartNew()) Log.Warn("The local account does not open; it is kept aside and a new one is made");
        return new LocalAccountLoginKit(store);
    }

    public string? ClientId { get; private set; }

    public void Init(string clientId) => ClientId = clientId;

    public Task<AccessToken> GetCurrentAccessToken()
    {
        var token = _store.GetString(TokenKey, "");
        var openid = _store.GetString(OpenIdKey, "");
        if (token.Length == 0 || openid.Length == 0)
            return Task.FromException<AccessToken>(new LoginKitException(80001, "no stored login"));
        return Task.FromResult(new AccessToken(token, openid));
    }

    public async Task<AccessToken> Login()
    {
        string? name;
        if (Prompt != null) name = await Prompt();
        else name = "剑客" + Random.Range(1000, 10000).ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (name == null) throw new LoginKitException(LoginKitException.Cancelled, "login cancelled by the player");
        name = CleanName(name);

        var openid = Convert.ToHexString(RandomNumberGenerator.GetBytes(12)).ToLowerInvariant();
        var token = Convert.ToBase64String(RandomNumberGenerator.GetBytes(24)).Replace('+', '-').Replace('/', '_').TrimEnd('=');
        _store.SetString(NameKey, name);
        _store.SetString(OpenIdKey, openid);
        _store.SetString(TokenKey, token);
        _store.Save();
        Log.Info($"Local account created for \"{name}\"");
        return new AccessToken(token, openid);
    }

    public Task<TapProfile> FetchProfile()
    {
        var openid = _store.GetString(OpenIdKey, "");
        if (openid.Length == 0 || _store.GetString(TokenKey, "").Length == 0)
            return Task.FromException<TapProfile>(new LoginKitException(80001, "not logged in"));
        return Task.FromResult(new TapProfile(openid, _store.GetString(NameKey, "")));
    }

    /// <summary>Forgets the stored login (the next start asks again).</summary>
    public void Logout()
    {
        _store.DeleteAll();
        _store.Save();
    }

    /// <summary>
    /// Trims, drops control and direction-override characters and keeps at most
    /// <see cref="MaxNameLength"/> characters as a reader counts them (an emoji is never cut in two).
    /// </summary>
    public static string CleanName(string raw)
    {
        var kept = SafeText.Clean(new string(raw.Where(c => !char.IsControl(c)).ToArray()), MaxNameLength);
        return kept.Length == 0 ? "剑客" : kept;
    }
}

/// <summary>
/// The desktop's play-time service: it answers every start-up with the code of the setting
/// "antiAddictionResultCode" (500, may play, in the standard build), one frame later, as a
/// remote service would answer asynchronously. A tester sets another code to see the refusals.
/// </summary>
public sealed class LocalAntiAddictionKit : IAntiAddictionKit
{
    public const string CodeSetting = "antiAddictionResultCode";
    private Action<int, string>? _handler;

    public AntiAddictionConfig? Config { get; private set; }
    public int EnterCount { get; private set; }
    public int LeaveCount { get; private set; }
    public int StartupCount { get; private set; }
    public string? LastUserIdentifier { get; private set; }

    public void Init(AntiAddictionConfig config, Action<int, string> handler)
    {
        Config = config;
        _handler = handler;
    }

    public void Startup(string userIdentifier)
    {
        StartupCount++;
        LastUserIdentifier = userIdentifier;
        var code = EngineContext.Current.Settings.GetInt(CodeSetting, 500);
        TimerUtil.Wait(0, () => _handler?.Invoke(code, MessageOf(code)));
    }

    public void EnterGame() => EnterCount++;
    public void LeaveGame() => LeaveCount++;

    private static string MessageOf(int code) => code switch
    {
        500 => "可以进行游戏",
        1000 => "已退出",
        1001 => "切换账号",
        1030 => "当前时段不可游戏",
        1050 => "游戏时长已用完",
        1095 => "当前时段不可游戏",
        9002 => "实名认证已关闭",
        _ => "未知结果",
    };
}
