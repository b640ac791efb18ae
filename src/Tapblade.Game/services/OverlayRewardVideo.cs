using System.Collections;
using System.Globalization;
using Tapblade.Engine;
using Tapblade.Engine.Ui;

namespace Tapblade.Game;

/// <summary>
/// The desktop's rewarded video: there is no advertising network, so the "video" is an overlay
/// with a countdown. Watching it to the end pays the reward; the skip button before that closes it
/// unpaid. The length is the setting "adVideoSeconds" (5 by default) in real time, so a paused or
/// slowed battle does not stretch it.
/// </summary>
public sealed class OverlayRewardVideo : IRewardVideoClient
{
    public const string Component = "AdVideoView";
    public const string SkipText = "跳过";
    public const string CloseText = "关闭";
    /// <summary>The countdown while the reward is not yet earned; {num} is the seconds left.</summary>
    public const string CountdownText = "{num}秒后可领取奖励";
    public const string RewardedText = "奖励已发放，关闭后领取";
    /// <summary>Said when the video is closed before its end: nothing is paid.</summary>
    public const string SkippedText = "没有奖励：视频已跳过";
    public const double DefaultSeconds = 5;

    private IRewardVideoListener? _listener;
    private GComponent? _view;
    private Coroutine? _play;
    private bool _loaded;

    /// <summary>The overlay while a video is on screen, else null.</summary>
    public GComponent? View => _view is { IsDisposed: false } ? _view : null;

    public static double Seconds
    {
        get
        {
            var s = EngineContext.Current.Settings.GetDouble("adVideoSeconds", DefaultSeconds);
            return double.IsFinite(s) ? Math.Clamp(s, 0, 120) : DefaultSeconds;
        }
    }

    public void SetListener(IRewardVideoListener listener) => _listener = listener;

    /// <summary>The overlay needs nothing fetched: it reports the video loaded in the next frame.</summary>
    public void LoadAd(string placementId, IReadOnlyDictionary<string, string> extra)
    {
        CoroutineSingleton.Instance.StartCoroutine(LoadNextFrame(placementId));
    }

    private IEnumerator LoadNextFrame(string placementId)
    {
        yield return null;
        _loaded = true;
        _listener?.OnRewardVideoLoaded(placementId);
    }

    public void ShowAd(string placementId)
    {
        if (!_loaded || View != null)
        {
            // Only one video at a time, and only a loaded one.
            if (View == null) PlayerDate.Instance.SetIsLookAd(false);
            _listener?.OnRewardVideoPlayFailed(placementId, View != null ? "a video is already playing" : "no video loaded");
            return;
        }
        _loaded = false;
        var view = Dialogs.Open(Component);
        _view = view;
        var close = view.GetChild<GButton>("close");
        close.Title = LayoutTexts.Tr(SkipText);
        close.Clicked += _ => Close(placementId);
        if (view.GetChild("screen") is { } screen) screen.Clicked += _ => _listener?.OnRewardVideoClicked(placementId);
        _listener?.OnRewardVideoPlayStart(placementId);
        _play = CoroutineSingleton.Instance.StartCoroutine(Play(placementId, view));
    }

    private IEnumerator Play(string placementId, GComponent view)
    {
        var total = Seconds;
        var left = total;
        var bar = view.GetChild("bar") as GProgressBar;
        var text = view.GetChild<GTextField>("n3");
        while (left > 0)
        {
            if (view.IsDisposed) yield break;
            text.Text = LayoutTexts.Tr(CountdownText).Replace("{num}", Math.Ceiling(left).ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);
            if (bar != null) bar.Value = 100 * (total - left) / total;
            yield return null;
            left -= Time.unscaledDeltaTime;
        }
        if (view.IsDisposed) yield break;
        _play = null;
        if (bar != null) bar.Value = 100;
        text.Text = LayoutTexts.Tr(RewardedText);
        view.GetChild<GButton>("close").Title = LayoutTexts.Tr(CloseText);
        _listener?.OnReward(placementId);
        _listener?.OnRewardVideoPlayEnd(placementId);
    }

    private void Close(string placementId)
    {
        if (View == null) return;
        var skipped = _play != null;
        if (_play != null) CoroutineSingleton.Instance.StopCoroutine(_play);
        _play = null;
        _view!.Dispose();
        _view = null;
        // A phone's video takes the focus and its return clears the look-ad flag; the overlay never
        // leaves the window, so it clears the flag itself, or the next real return from the
        // background would not count as time away.
        PlayerDate.Instance.SetIsLookAd(false);
        _listener?.OnRewardVideoClosed(placementId);
        if (!skipped) return;
        Log.Info("Reward video skipped: no reward");
        GearScreens.Notice(Texts.Of(SkippedText));
    }
}
