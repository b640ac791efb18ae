using System.Globalization;
using Tapblade.Engine.Ui;

namespace Tapblade.Game;

/// <summary>
/// The record of play, opened from the profile: page "stats" lists the counters, page "history"
/// draws the player's stage over his days of play. Filled when it opens (and again when the
/// history page is chosen), from the live record.
/// </summary>
public sealed class StatsView : BattleDialog
{
    public const string ComponentName = "StatsView";

    // Texts the page writes.
    public const string DaysHours = "{d}天{h}小时";
    public const string HoursMinutes = "{h}小时{m}分";
    public const string MinutesSeconds = "{m}分{s}秒";
    public const string HistoryNow = "最近一天：第{stage}关\n攻击{atk}，重生{rebirths}次";

    private GComponent? _com;
    private HistoryChart? _chart;

    public StatsView() : base(ComponentName) { }

    /// <summary>The chart of the history page (for tests).</summary>
    public HistoryChart? Chart => _chart;

    protected override void OnCreated(GComponent com)
    {
        _com = com;
        var page = com.GetController("page")!;
        _chart = new HistoryChart(com.GetChild<GComponent>("chart"));
        page.Changed += _ => Fill();
        Fill();
    }

    private void Fill()
    {
        if (_com == null) return;
        var pd = PlayerDate.Instance;
        // Up to this moment: the stage reached and today's entry of the history.
        pd.CountLevel();
        pd.NoteHistory();
        var s = pd.GetStats();
        Set("taps", NumToStringUtils.Amount(s.taps));
        Set("kills", NumToStringUtils.Amount(s.kills));
        Set("bossKills", NumToStringUtils.Amount(s.bossKills));
        Set("bossFails", NumToStringUtils.Amount(s.bossFails));
        Set("playTime", Duration(s.playSeconds));
        Set("awayTime", Duration(s.awaySeconds));
        Set("bestLevel", NumToStringUtils.Amount(s.bestLevel));
        Set("rebirths", NumToStringUtils.Amount(s.rebirths));
        Set("diamondsEarned", NumToStringUtils.Amount(s.diamondsEarned));
        Set("diamondsSpent", NumToStringUtils.Amount(s.diamondsSpent));
        Set("stonesUsed", NumToStringUtils.Amount(s.stonesUsed));

        var days = pd.HistoryDays();
        _chart?.Draw(days);
        var now = _com.GetChild<GTextField>("historyNow");
        now.Text = days.Count == 0 ? "" : Texts.Of(HistoryNow,
            ("stage", NumToStringUtils.Amount(days[^1].Stage)),
            ("atk", NumToStringUtils.ToEString(Math.Round(days[^1].Attack), 3)),
            ("rebirths", NumToStringUtils.Amount(days[^1].Rebirths)));
    }

    private void Set(string child, string value) => _com!.GetChild<GTextField>(child).Text = value;

    /// <summary>A span of seconds in its two largest units: days and hours, hours and minutes, or minutes and seconds.</summary>
    public static string Duration(double seconds)
    {
        var t = double.IsFinite(seconds) && seconds > 0 ? Math.Floor(seconds) : 0;
        static string N(double v) => v.ToString("0", CultureInfo.InvariantCulture);
        if (t >= 86400) return Texts.Of(DaysHours, ("d", N(Math.Floor(t / 86400))), ("h", N(Math.Floor(t % 86400 / 3600))));
        if (t >= 3600) return Texts.Of(HoursMinutes, ("h", N(Math.Floor(t / 3600))), ("m", N(Math.Floor(t % 3600 / 60))));
        return Texts.Of(MinutesSeconds, ("m", N(Math.Floor(t / 60))), ("s", N(t % 60)));
    }
}
