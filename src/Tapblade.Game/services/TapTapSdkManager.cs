using System.Globalization;
using System.Text.Json;
using Tapblade.Engine;
using Tapblade.Engine.Storage;

namespace Tapblade.Game;

/// <summary>
/// Shared part of the two login wrappers: the user identifier, the play-time result codes and
/// the foreground bookkeeping.
/// </summary>
public abstract class TapTapSdkBase<T> : Singleton<T> where T : TapTapSdkBase<T>, new()
{
    public const string UserIdKey = "USERID";
    public const string ClientIdSetting = "tapClientId";

    internal string gameIdentifier = "";
    internal string userIdentifier = "100000001";
    internal AntiAddictionConfig config = null!;

    protected abstract bool UsesTapLogin { get; }

    protected override void Awake()
    {
        base.Awake();
        if (IsDuplicate) return;
        gameIdentifier = EngineContext.Current.Settings.GetString(ClientIdSetting, "");
        config = new AntiAddictionConfig(gameIdentifier, UsesTapLogin, false);
    }

    public void ExitGame() => Application.Quit();

    /// <summary>One id per device: the device id followed by the moment it was made.</summary>
    protected void UserIdentifierStep()
    {
        var device = EngineContext.Current.Device.UniqueId;
        userIdentifier = PlainPrefs.GetString(UserIdKey, "");
        if (!userIdentifier.Contains(device, StringComparison.Ordinal))
        {
            var stamp = new DateTimeOffset(GameClock.DeviceUtcNow()).ToUnixTimeMilliseconds();
            userIdentifier = device + stamp.ToString(CultureInfo.InvariantCulture);
            PlainPrefs.SetString(UserIdKey, userIdentifier);
            PlayManager.Instance.userIdentifier = userIdentifier;
        }
    }

    /// <summary>What both wrappers do with a play-time result; the callback is the standard wrapper's.</summary>
    protected void HandleAntiAddiction(int code, string message, Action<bool>? callback, string allowedLog)
    {
        Log.Info(string.Format(CultureInfo.InvariantCulture, "code: {0} error Message: {1}", code, message));
        if (code != 500) Log.Info("unity debug 判断当前玩家的code=> " + code.ToString(CultureInfo.InvariantCulture));
        switch (code)
        {
            case 500:
                PlatformKits.AntiAddiction.EnterGame();
                callback?.Invoke(true);
                Log.Info(allowedLog);
                break;
            case 1000:
            case 1001:
            case 1050:
                callback?.Invoke(false);
                ExitGame();
                break;
            case 1030:
            case 1095:
                PlayManager.Instance.SetCanPlayGame(false);
                callback?.Invoke(false);
                break;
            case 9002:
                PlatformKits.AntiAddiction.Startup(userIdentifier);
                break;
        }
    }

    protected override void OnApplicationFocus(bool hasFocus)
    {
        if (hasFocus) PlatformKits.AntiAddiction.EnterGame();
        else PlatformKits.AntiAddiction.LeaveGame();
    }

    protected override void OnApplicationQuit() => PlatformKits.AntiAddiction.LeaveGame();

    protected override void OnDestroy()
    {
        if (!IsDuplicate) PlatformKits.AntiAddiction.LeaveGame();
    }
}

/// <summary>The standard build's wrapper: account login, profile, then the play-time check.</summary>
public sealed class TapTapSdkManager : TapTapSdkBase<TapTapSdkManager>
{
    protected override bool UsesTapLogin => true;

    /// <summary>Runs the login flow; <paramref name="callback"/> learns whether the player may play. Returns at once.</summary>
    public void EnterSdkStart(Action<bool> callback)
    {
        UserIdentifierStep();
        Log.Info("TapTap 开始登录:");
        PlatformKits.Login.Init(gameIdentifier);
        // Not awaited: the caller goes on at the first pending await, so the closing log line can
        // appear before the login is done. Init has to precede this call, since the flow uses the
        // login kit straight away.
        _ = LoginCheck(callback);
        Log.Info("TapTap 开始结束:");
    }

    /// <summary>
    /// Tries the existing token first. The catch also covers ProfileStep, so a failed profile fetch
    /// leads to the interactive login as well, which then runs ProfileStep a second time.
    /// </summary>
    private async Task LoginCheck(Action<bool> callback)
    {
        try
        {
            var token = await PlatformKits.Login.GetCurrentAccessToken();
            // The token is a secret: the log only says that one was found.
            Log.Info("TapTap 登录成功 accesstoken: " + HiddenToken(token));
            Log.Info("TapTap 已登录");
            await ProfileStep(callback);
        }
        catch (Exception)
        {
            Log.Info("TapTap 当前未登录");
            await InteractiveLogin(callback);
        }
    }

    private async Task InteractiveLogin(Action<bool> callback)
    {
        Log.Info("TapTap 开始登录 TapTapLoginStart:");
        AccessToken token;
        try
        {
            token = await PlatformKits.Login.Login();
        }
        catch (LoginKitException e)
        {
            // Every login kit error reports false to the caller, but only a cancelled login also
            // quits the game.
            callback(false);
            Log.Info(string.Format(CultureInfo.InvariantCulture, "TapTap encounter exception:{0} message:{1}", e.Code, e.Message));
            if (e.Code == LoginKitException.Cancelled)
            {
                Log.Info("TapTap 登录取消");
                ExitGame();
            }
            return;
        }
        catch (Exception e)
        {
            Log.Warn("TapTap login failed: " + e.Message);
            return;
        }
        Log.Info("TapTap 登录成功 accessToken: " + HiddenToken(token));
        try
        {
            await ProfileStep(callback);
        }
        catch (Exception e)
        {
            Log.Warn("TapTap profile after login failed: " + e.Message);
        }
    }

    private async Task ProfileStep(Action<bool> callback)
    {
        var profile = await PlatformKits.Login.FetchProfile();
        Log.Info("TapTap 登录成功 profile: " + JsonSerializer.Serialize(profile));
        var pm = PlayManager.Instance;
        pm._tapProfile = profile;
        pm.userIdentifier = userIdentifier;
        // The name comes from outside (a stored account, a login service): every screen shows it
        // on one line and within its limit, whatever an older build or a hand edit stored.
        pm.userName = SafeText.Clean(profile.name, LocalAccountLoginKit.MaxNameLength);
        PlatformKits.AntiAddiction.Init(config, (code, msg) => HandleAntiAddiction(code, msg, callback, "TapTap 玩家登录后判断当前玩家可以进行游戏"));
        PlatformKits.AntiAddiction.Startup(userIdentifier);
    }

    /// <summary>
    /// Keeps the open id readable and writes a fixed text for the key, giving
    /// {"kid":"(hidden)","openid":"..."}.
    /// </summary>
    private static string HiddenToken(AccessToken t) => JsonSerializer.Serialize(new { kid = "(hidden)", t.openid });
}

/// <summary>The second wrapper: only the play-time check, no login and no report back.</summary>
public sealed class TapTapSdkOtherManager : TapTapSdkBase<TapTapSdkOtherManager>
{
    protected override bool UsesTapLogin => false;

    public void EnterSdkStart()
    {
        UserIdentifierStep();
        // With a null callback, results act only through the shared handler: entering play,
        // blocking it in PlayManager, quitting or starting the check again.
        PlatformKits.AntiAddiction.Init(config, (code, msg) => HandleAntiAddiction(code, msg, null, "玩家登录后判断当前玩家可以进行游戏"));
        PlatformKits.AntiAddiction.Startup(userIdentifier);
    }
}
