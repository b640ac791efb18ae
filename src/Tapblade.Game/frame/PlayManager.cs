using System.Globalization;
using Tapblade.Engine;
using Tapblade.Engine.Storage;

namespace Tapblade.Game;

/// <summary>
/// Run-wide small flags kept in the plain preference store: the first-game tip, the player's
/// identity from the login, whether play is allowed, a daily advertisement counter with its day
/// rollover, an advertisement stopwatch and four high scores.
/// </summary>
public sealed class PlayManager : Singleton<PlayManager>
{
    public const string GAME_IS_FIRST = "GAME_IS_FIRST";
    public const string GAME_HIGH_SCORE1 = "GAME_HIGH_SCORE1";
    public const string GAME_HIGH_SCORE2 = "GAME_HIGH_SCORE2";
    public const string GAME_HIGH_SCORE3 = "GAME_HIGH_SCORE3";
    public const string GAME_HIGH_SCORE4 = "GAME_HIGH_SCORE4";
    public const string GAME_HIGH_AD_NUM = "GAME_HIGH_AD_NUM";
    public const string GAME_DAY_STR = "GAME_DAY_STR";
    public const string GAME_DAY_IS_NEW = "GAME_DAY_IS_NEW";
    public const int GAME_MAX_DAY_NUM = 16;

    // The value "not set yet"; GetUserId replaces it with a random id for the run.
    private const string UnsetUserId = "123456789";
    private const int FirstGameShown = 20;

    private int _score1;
    private int _score2;
    private int _score3;
    private int _score4;
    private int _dayMaxShowAd;
    private string _daySaveStr = "";
    private bool _isNewDay;
    private Ticker? _tick;
    internal float timeLass = -61;
    private bool _canPlayGame = true;
    private bool _canPlayGameTime = true;
    // Written directly by the TapTap wrappers after a profile fetch.
    internal string userIdentifier = UnsetUserId;
    internal string userName = "";
    private int _isFirstGame;
    internal TapProfile? _tapProfile;
    internal string appid = "";

    protected override void Awake()
    {
        base.Awake();
        if (IsDuplicate) return;
        appid = EngineContext.Current.Settings.GetString("storeAppId", "");
        _isFirstGame = PlainPrefs.GetInt(GAME_IS_FIRST);
        _score1 = PlainPrefs.GetInt(GAME_HIGH_SCORE1);
        _score2 = PlainPrefs.GetInt(GAME_HIGH_SCORE2);
        _score3 = PlainPrefs.GetInt(GAME_HIGH_SCORE3);
        _score4 = PlainPrefs.GetInt(GAME_HIGH_SCORE4);
        _dayMaxShowAd = PlainPrefs.GetInt(GAME_HIGH_AD_NUM);
        _daySaveStr = PlainPrefs.GetString(GAME_DAY_STR, "");
        _isNewDay = PlainPrefs.GetInt(GAME_DAY_IS_NEW) == 1;

        // A counter of the device's own: its day is the service zone's, so a zone change moves nothing.
        var today = DayKey(GameClock.ToServiceZone(GameClock.DeviceUtcNow()));
        if (_daySaveStr != today)
        {
            _isNewDay = true;
            _dayMaxShowAd = 0;
            PlainPrefs.SetInt(GAME_HIGH_AD_NUM, 0);
            PlainPrefs.SetString(GAME_DAY_STR, today);
            PlainPrefs.SetInt(GAME_DAY_IS_NEW, 1);
        }
        else if (_isNewDay && _dayMaxShowAd >= GAME_MAX_DAY_NUM)
        {
            _isNewDay = false;
            PlainPrefs.SetInt(GAME_DAY_IS_NEW, 0);
        }
    }

    protected override void Start()
    {
        // A long one-shot timer used as a stopwatch: its remaining time falls by one per second
        // of game time, which is all the advertisement cool-down needs.
        _tick = Timer.Instance.AddScaleTimer(0, 1, 500000, static _ => { });
        timeLass = -61;
    }

    /// <summary>Year, month and day in decimal without leading zeros, joined: 5 March 2024 is "202435".</summary>
    internal static string DayKey(DateTime date) =>
        date.Year.ToString(CultureInfo.InvariantCulture)
        + date.Month.ToString(CultureInfo.InvariantCulture)
        + date.Day.ToString(CultureInfo.InvariantCulture);

    public bool GetIsFirstGame() => _isFirstGame != FirstGameShown;

    public void SetIsFirstGame()
    {
        _isFirstGame = FirstGameShown;
        PlainPrefs.SetInt(GAME_IS_FIRST, FirstGameShown);
    }

    public void SetTapProfile(TapProfile? profile) => _tapProfile = profile;

    /// <summary>The save-file id of the logged-in player, or null when nobody is logged in.</summary>
    public string? GetOpenid() => _tapProfile == null ? null : ReplaceId(_tapProfile.openid);

    public string? GetTapOpenid() => GetOpenid();

    /// <summary>The open id as the gift-code service wants it, or null when nobody is logged in.</summary>
    public string? GetTapOpenidReddem() => _tapProfile == null ? null : ReplaceIdReddem(_tapProfile.openid);

    /// <summary>An open id with "/" has them removed and the user name appended; then "Savefile" follows.</summary>
    public string ReplaceId(string idStr)
    {
        var s = idStr.Contains('/') ? idStr.Replace("/", "") + userName : idStr;
        return s + "Savefile";
    }

    public string ReplaceIdReddem(string idStr) => idStr.Replace("/", "");

    public bool GetShowSetR() => _tapProfile != null;

    public void SetUsetId(string userId) => userIdentifier = userId;

    /// <summary>The user id; until the login sets one, a random id drawn once for this run (not stored).</summary>
    public string GetUserId()
    {
        if (userIdentifier == UnsetUserId)
            userIdentifier = Random.Range(1000000, 99999999).ToString(CultureInfo.InvariantCulture);
        return userIdentifier;
    }

    public void SetName(string name) => userName = SafeText.Clean(name, LocalAccountLoginKit.MaxNameLength);

    public string GetUserName() => userName;

    public void SetCanPlayGame(bool isPlay)
    {
        _canPlayGame = isPlay;
        if (isPlay) return;
        new QuitGameView().CreateView();
    }

    public bool GetCanPlayGame() => _canPlayGame;

    public void SetCanPlayGameTime(bool isPlay) => _canPlayGameTime = isPlay;

    public bool GetCanPlayGameTime() => _canPlayGameTime;

    public bool GetIsShowAdTimeOut() => _tick == null || Math.Abs(_tick.CurrentRemainingTime - timeLass) > 30;

    public void SetShowAdTime()
    {
        if (_tick != null) timeLass = _tick.CurrentRemainingTime;
    }

    public bool GetIsShowAdRandom() => Random.Range(0, 20) < 20;

    public void SetDayAdNum(int num)
    {
        _dayMaxShowAd += num;
        PlainPrefs.SetInt(GAME_HIGH_AD_NUM, _dayMaxShowAd);
        if (_dayMaxShowAd > 15)
        {
            _isNewDay = false;
            PlainPrefs.SetInt(GAME_DAY_IS_NEW, 0);
        }
    }

    public bool GetIsNewDay() => _isNewDay;

    public bool isNewDay() => _isNewDay;

    public void SetMaxAd(int num)
    {
        _dayMaxShowAd = num;
        PlainPrefs.SetInt(GAME_HIGH_AD_NUM, num);
    }

    public int GetMaxAd() => _dayMaxShowAd;

    public void SetGameScore1(int score) => _score1 = StoreScore(GAME_HIGH_SCORE1, score);
    public void SetGameScore4(int score) => _score4 = StoreScore(GAME_HIGH_SCORE4, score);
    public int GetGameScore1() => _score1;
    public int GetGameScore4() => _score4;

    private static int StoreScore(string key, int score)
    {
        PlainPrefs.SetInt(key, score);
        return score;
    }

}
