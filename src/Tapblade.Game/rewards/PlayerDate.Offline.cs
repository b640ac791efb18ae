namespace Tapblade.Game;

public sealed partial class PlayerDate
{
    /// <summary>The offline stamp and the items found while away ("TIME").</summary>
    public sealed class TimeOffline
    {
        public long timeOfflineStr { get; set; }
        public List<ClothItem>? clothItemsList { get; set; }
    }

    /// <summary>
    /// The one offline result that waits to be claimed ("TIMEPENDING"): the absence it pays for,
    /// and once its totals are shown (the levels then already applied) the totals themselves. It is
    /// written in the frame that moves the stamp and removed in the frame that pays, so a kill at
    /// any moment neither loses the result nor pays it twice.
    /// </summary>
    public sealed class OfflinePending
    {
        public double spanSeconds { get; set; }
        public int speedSeconds { get; set; }
        public bool shown { get; set; }
        public double coin { get; set; }
        public double diamond { get; set; }
        public double equip { get; set; }
        public double addLevel { get; set; }
        public double addSmallLevel { get; set; }
        /// <summary>Monsters killed and bosses among them; absent in results written before they were counted.</summary>
        [System.Text.Json.Serialization.JsonIgnore(Condition = System.Text.Json.Serialization.JsonIgnoreCondition.WhenWritingNull)]
        public double? kills { get; set; }
        [System.Text.Json.Serialization.JsonIgnore(Condition = System.Text.Json.Serialization.JsonIgnoreCondition.WhenWritingNull)]
        public double? bosses { get; set; }
    }

    public const string TIMEPENDING = "TIMEPENDING";

    private OfflinePending? _offlinePending;

    /// <summary>The result screen that is open, if any: there is never a second one.</summary>
    internal OfflineView? OpenOfflineView { get; set; }

    public OfflinePending? PendingOffline => _offlinePending;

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
