using Tapblade.Engine;

namespace Tapblade.Game;

/// <summary>The start screen as the entry object sees it.</summary>
public interface IStartView
{
    /// <summary>The player state is ready: start the automatic close of the start screen.</summary>
    void OnEnterMain();
}

/// <summary>
/// The entry object of the start scene. It carries the distribution-build flags (read from the
/// settings), sets the timer service up in the first frame and then ticks it: game-time timers
/// every frame, unscaled timers at every fixed step.
/// </summary>
public sealed class GameStartManager : Singleton<GameStartManager>
{
    /// <summary>The start screen of the same scene, when there is one.</summary>
    internal IStartView? _startView;
    /// <summary>Standard login path: the battle screen waits for the TapTap login result.</summary>
    internal bool _isOpenTapTapSdk;
    /// <summary>Build with the second TapTap wrapper (anti-addiction only) and the age-notice button.</summary>
    internal bool _isOtherTapTapSdk;
    internal bool _isOtherYouxiHeziTapTapSdk;
    internal bool _isMomoyuTapTapSdk;
    internal bool _isJiuYouTapTapSdk;
    /// <summary>iOS build: second TapTap wrapper, age notice shown, privacy text filled in by code.</summary>
    internal bool _isIosSdk;
    /// <summary>A phone's screen: the top-row offset for a notch and the phone-only notices are shown.</summary>
    internal bool _isPhoneScreen;

    protected override void Awake()
    {
        base.Awake();
        if (IsDuplicate) return;
        var s = EngineContext.Current.Settings;
        _isOpenTapTapSdk = s.GetBool("isOpenTapTapSdk", true);
        _isOtherTapTapSdk = s.GetBool("isOtherTapTapSdk", false);
        _isOtherYouxiHeziTapTapSdk = s.GetBool("isOtherYouxiHeziTapTapSdk", false);
        _isMomoyuTapTapSdk = s.GetBool("isMomoyuTapTapSdk", false);
        _isJiuYouTapTapSdk = s.GetBool("isJiuYouTapTapSdk", false);
        _isIosSdk = s.GetBool("isIosSdk", false);
        _isPhoneScreen = s.GetBool("phoneScreen", false);
    }

    protected override void Start() => Timer.Instance.Init();

    protected override void Update() => Timer.Instance.DoScaleTimer();

    protected override void FixedUpdate() => Timer.Instance.DoUnScaleTimer();

    /// <summary>Called once by the player-state loader when the player state is ready.</summary>
    public void EnterGame() => _startView?.OnEnterMain();
}
