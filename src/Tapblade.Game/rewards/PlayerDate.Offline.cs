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
    /// The offline result that waits to be claimed ("TIMEPENDING"): the absences it pays for, and
    /// once its totals are shown (the levels then already applied) the totals themselves. Absences
    /// that came after its totals were shown wait behind it ("nextSeconds") and become the next
    /// result when it is paid. It is written in the frame that moves the stamp and removed in the
    /// frame that pays, so a kill at any moment neither loses an absence nor pays one twice.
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
        /// <summary>Seconds away (each absence within the cap) after the totals were shown: the next result.</summary>
        public double nextSeconds { get; set; }
        public int nextSpeedSeconds { get; set; }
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
    private long _timeOfflineReward = 74;
    private bool _isShowOfflineView = false;
    private TimeSpan _timeSpan;

    public long TimeOfflineStr { get => _timeOfflineStr; set => _timeOfflineStr = value; }
    public long TimeOfflineReward => _timeOfflineReward;
    public bool IsShowOfflineView { get => _isShowOfflineView; set => _isShowOfflineView = value; }
    public TimeSpan TimeSpanOffline { get => _timeSpan; set => _timeSpan = value; }
}
