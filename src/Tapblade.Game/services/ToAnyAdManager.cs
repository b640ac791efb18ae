using Tapblade.Engine;

namespace Tapblade.Game;

/// <summary>The eight things a rewarded video can report, in the order a watched video reports them.</summary>
public interface IRewardVideoListener
{
    void OnRewardVideoLoaded(string placementId);
    void OnRewardVideoLoadFailed(string placementId, int code, string message);
    void OnRewardVideoPlayStart(string placementId);
    void OnRewardVideoPlayEnd(string placementId);
    void OnRewardVideoPlayFailed(string placementId, string error);
    void OnRewardVideoClicked(string placementId);
    void OnReward(string placementId);
    void OnRewardVideoClosed(string placementId);
}

/// <summary>A source of rewarded videos: load one for a placement, show it, report through the listener.</summary>
public interface IRewardVideoClient
{
    void SetListener(IRewardVideoListener listener);
    void LoadAd(string placementId, IReadOnlyDictionary<string, string> extra);
    void ShowAd(string placementId);
}

/// <summary>
/// The game's one way to a rewarded video. A screen sets the purpose code <see cref="IsTreasure"/>
/// and calls its entry point; the video's callbacks come back as the purpose's two events, and the
/// listening screen pays the reward. Codes other than the three purposes send nothing.
/// </summary>
public sealed class ToAnyAdManager : Singleton<ToAnyAdManager>, IRewardVideoListener
{
    public const int PurposeTreasure = 5;
    public const int PurposeDiamond = 15;
    public const int PurposeSpeed = 20;

    /// <summary>The placement of the account's rewarded video (setting "adPlacementId").</summary>
    public const string DefaultPlacementId = "b62c1d07e4f9a3";

    /// <summary>True once the current video has paid its reward; cleared at every request.</summary>
    public bool rewardVideoAdLoadSuccess;

    /// <summary>The purpose of the current request: 5 treasure hunts, 15 diamond box, 20 double speed; 0 none.</summary>
    public int IsTreasure;

    /// <summary>Extra parameters of every load request.</summary>
    public readonly Dictionary<string, string> jsonmap = new();

    private IRewardVideoClient? _client;
    private bool _started;

    /// <summary>Where videos come from: the game's own overlay unless something else is installed.</summary>
    public IRewardVideoClient Client
    {
        get => _client ??= new OverlayRewardVideo();
        set
        {
            _client = value;
            if (_started) _client.SetListener(this);
        }
    }

    public string PlacementId
    {
        get
        {
            var id = EngineContext.Current.Settings.GetString("adPlacementId", DefaultPlacementId);
            return IsPlacementId(id) ? id : DefaultPlacementId;
        }
    }

    /// <summary>Fourteen lower-case hexadecimal digits.</summary>
    public static bool IsPlacementId(string s) => s.Length == 14 && s.All(char.IsAsciiHexDigitLower);

    protected override void Start() => IsTreasure = 0;

    /// <summary>Once per run, when the battle screen has its data: listens to the videos and names the player.</summary>
    public void StartAd()
    {
        rewardVideoAdLoadSuccess = false;
        _started = true;
        Client.SetListener(this);
        jsonmap["UserId"] = PlayManager.Instance.GetUserId();
    }

    public void ShowVideoAd()
    {
        Log.Info("ToAnyAdManager ShowVideoAd");
        loadVideo();
    }

    public void ShowTreasureVideoAd()
    {
        Log.Info("ToAnyAdManager ShowTreasureVideoAd");
        loadVideo();
    }

    public void ShowSpeedVideoAd()
    {
        Log.Info("ToAnyAdManager ShowSpeedVideoAd");
        loadVideo();
    }

    public void loadVideo()
    {
        rewardVideoAdLoadSuccess = false;
        if (!_started) StartAd();
        Client.LoadAd(PlacementId, new Dictionary<string, string>(jsonmap));
    }

    public void showVideo() => Client.ShowAd(PlacementId);

    /// <summary>The purpose's completion event.</summary>
    public void ShowAdCompeleteEnentID(int id)
    {
        switch (IsTreasure)
        {
            case PurposeTreasure or PurposeDiamond:
                EventManager.DispatchEvent(EventID.SHOWADCOMPELETE, id);
                break;
            case PurposeSpeed:
                EventManager.DispatchEvent(EventID.SHOWSPEEDADCOMPELETE, id);
                break;
        }
    }

    /// <summary>The purpose's show event: whether the video paid its reward.</summary>
    public void ShowAdEnentID(bool isShow)
    {
        switch (IsTreasure)
        {
            case PurposeTreasure or PurposeDiamond:
                EventManager.DispatchEvent(EventID.SHOWAD, isShow);
                break;
            case PurposeSpeed:
                EventManager.DispatchEvent(EventID.SHOWSPEESAD, isShow);
                break;
        }
    }

    // ---- video callbacks -----------------------------------------------------------------------

    public void OnRewardVideoLoaded(string placementId)
    {
        Log.Info("ToAnyAdManager video loaded " + placementId);
        showVideo();
    }

    public void OnRewardVideoLoadFailed(string placementId, int code, string message)
    {
        Log.Info($"ToAnyAdManager video load failed {placementId} {code} {message}");
        ShowAdCompeleteEnentID(1);
    }

    public void OnRewardVideoPlayStart(string placementId) => Log.Info("ToAnyAdManager video started " + placementId);

    public void OnRewardVideoPlayEnd(string placementId)
    {
        Log.Info("ToAnyAdManager video ended " + placementId);
        ShowAdCompeleteEnentID(1);
    }

    public void OnRewardVideoPlayFailed(string placementId, string error)
    {
        Log.Info($"ToAnyAdManager video failed {placementId} {error}");
        ShowAdEnentID(false);
    }

    public void OnRewardVideoClicked(string placementId) => Log.Info("ToAnyAdManager video clicked " + placementId);

    public void OnReward(string placementId)
    {
        Log.Info("ToAnyAdManager reward " + placementId);
        rewardVideoAdLoadSuccess = true;
        ShowAdCompeleteEnentID(1);
    }

    public void OnRewardVideoClosed(string placementId)
    {
        Log.Info("ToAnyAdManager video closed " + placementId);
        ShowAdEnentID(rewardVideoAdLoadSuccess);
    }
}
