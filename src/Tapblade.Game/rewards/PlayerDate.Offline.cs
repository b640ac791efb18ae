namespace Tapblade.Game;

public sealed partial class PlayerDate
{
    /// <summary>The offline stamp and the items found while away ("TIME").</summary>
    public sealed class TimeOffline
    {
        public long timeOfflineStr { get; set; }
        public List<ClothItem>? clothItemsList { get; set; }
    }

    private TimeOffline _timeOffline = new();
    private long _timeOfflineStr;
    private double _timeOfflineSecond = 60;
    private double _timeOfflineBackOpenViewSecond = 1800;
    private double _timeOfflineBackOpenViewSecondStatic = 1800;
    private long _timeOfflineReward = 74;
    private bool _isShowOfflineView = false;
    private TimeSpan _timeSpan;

    public TimeOffline GetTimeOffline() => _timeOffline;
    public long TimeOfflineStr { get => _timeOfflineStr; set => _timeOfflineStr = value; }
    public double TimeOfflineSecond => _timeOfflineSecond;
    public double TimeOfflineBackOpenViewSecond { get => _timeOfflineBackOpenViewSecond; set => _timeOfflineBackOpenViewSecond = value; }
    public double TimeOfflineBackOpenViewSecondStatic => _timeOfflineBackOpenViewSecondStatic;
    public long TimeOfflineReward => _timeOfflineReward;
    public bool IsShowOfflineView { get => _isShowOfflineView; set => _isShowOfflineView = value; }
    public TimeSpan TimeSpanOffline { get => _timeSpan; set => _timeSpan = value; }
}
