using Tapblade.Engine;
using Tapblade.Engine.Storage;
using Tapblade.Engine.Ui;

namespace Tapblade.Game;

/// <summary>
/// The gift-code screen: a typed code is looked up in the built-in table (directly, through a
/// family marker or a date-bound family word) and otherwise sent to the gift-code service.
/// Every answer is shown in place of the typed text.
/// </summary>
public sealed class RedeemCodeView : BattleDialog
{
    public const string ComponentName = "RedeemCodeView";

    public const string Expired = "兑换码过期";
    public const string NeedsNetwork = "此兑换码有日期限制，需要联网确认时间后才能领取";
    public const string AlreadyUsed = "兑换码已领取";
    /// <summary>
    /// GetSign and GetFuwen answer with this for a used family code; Once answers with AlreadyUsed.
    /// </summary>
    public const string SignAlreadyUsed = "今日签到已领取";
    public const string Granted = "奖励领取成功";
    public const string GrantedShort = "领取成功";
    public const string GrantedDiamonds = "奖励领取成功{num}钻石";
    public const string GrantedRunes = "奖励领取成功{num}符文";
    public const string Reborn = "已经重生过";
    public const string RebirthGranted = "已经领取重生奖励";
    public const string IdRight = "id 正确";
    public const string IdWrong = "id 错误";

    /// <summary>After this many refused service answers the confirm button stays away.</summary>
    public const int MaxServiceErrors = 21;

    /// <summary>The names of the team accounts that the event codes were made for.</summary>
    public const string TeamName = "剑途官方";
    /// <summary>
    /// Compared with the display name for type 27; types 21, 25, 26, 28 and 65 compare TeamName.
    /// </summary>
    public const string TeamNameShort = "剑途侠";
    /// <summary>The team's test account, for checking that the open id reaches the game.</summary>
    public const string TeamAccountId = "7f3a9c2e5b8d41f6a0c3e9b2d5f81a47";

    private GTextInput? n50;
    private GButton? confirmBtn;
    /// <summary>
    /// Starts as the text "null", not a null reference; _everTyped tells that start value from a
    /// player who really typed "null".
    /// </summary>
    public string _redeemCode = "null";
    private string _typed = "";
    private bool _showsAnswer;
    /// <summary>
    /// Counts answers passed to ReddemCodeErr with -1, which includes a missing network answer.
    /// Nothing in this class lowers it, so a success does not give attempts back.
    /// </summary>
    public int errNum;
    private bool _everTyped;
    public const string EmptyCodeText = "请先输入兑换码";

    public RedeemCodeView() : base(ComponentName) { }

    protected override void OnCreated(GComponent com)
    {
        n50 = com.GetChild<GTextInput>("n50");
        n50.Changed += input =>
        {
            _redeemCode = input.Text;
            _everTyped = true;
            _typed = input.Text;
            _showsAnswer = false;
        };
        // An answer stands where the code was typed; clicking back into the field brings the code
        // back to edit or send again, instead of typing on after the answer.
        n50.Clicked += _ =>
        {
            if (!_showsAnswer || n50.IsDisposed) return;
            _showsAnswer = false;
            n50.Text = _typed;
        };
        confirmBtn = com.GetChild<GButton>("confirmBtn");
        confirmBtn.Clicked += _ => ConfirmBtn();
        EnterKey.Confirms(com, n50, confirmBtn, ConfirmBtn);
    }

    /// <summary>
    /// A service answer can arrive after the dialog has gone, so a missing or disposed field is
    /// skipped. The flag set here lets the next click on the field restore _typed.
    /// </summary>
    private void Show(string message)
    {
        if (n50 == null || n50.IsDisposed) return;
        n50.Text = Texts.Of(message);
        _showsAnswer = true;
    }

    private static PlayerDate Pd => PlayerDate.Instance;
    private static bool Used(string code) => Pd.GetRedeemListGet().Contains(code);
    private static string DisplayName => PlayManager.Instance.GetUserName();

    /// <summary>
    /// Null for a code without a row of its own; the lookup needs a non-null key, which ConfirmBtn
    /// ensures by refusing blank text first.
    /// </summary>
    private static RedeemCodeNode? Row(string code) =>
        DataManager.Instance.GetRedeemCodeNodeByCodeDic().GetValueOrDefault(code);

    public void ConfirmBtn()
    {
        // Nothing typed (the field's initial "null" included) is refused here, never looked up or sent.
        var code = _redeemCode;
        if (string.IsNullOrWhiteSpace(code) || (!_everTyped && code == "null"))
        {
            Show(EmptyCodeText);
            return;
        }
        Log.Info("Gift code confirmed");
        var row = Row(code);
        if (row != null) ConfirmRow(code, row);
        else ConfirmOther(code);
    }

    // ---- codes of the table ------------------------------------------------------------------

    private void ConfirmRow(string code, RedeemCodeNode row)
    {
        if (row.hasTime != 0)
        {
            Show(Expired);
            return;
        }
        var pd = Pd;
        switch (row.type)
        {
            case 0:
                if (Once(code)) return;
                pd.Diamond += row.reward;
                RedeemGrants.FloatDiamonds(row.reward);
                SoundManager.Instance.PlaySound(ResourcePaths.RewardSound);
                pd.SetRedeemListGet(code);
                EventManager.DispatchEvent(EventID.REFRESHMAINVIEW);
                Show(Granted);
                break;
            case 1:
                if (Once(code)) return;
                RedeemGrants.RandomMaterials(row.num);
                pd.SetRedeemListGet(code);
                EventManager.DispatchEvent(EventID.REFRESHMAINVIEW);
                Show(Granted);
                break;
            case 10:
            case 17:
                if (SecurePrefs.HasKey(row.type == 10 ? PlayerDate.CHOGNSHENGBUCHANG : PlayerDate.CHOGNSHENGBUCHANGNEW))
                {
                    Show(Reborn);
                    return;
                }
                if (Once(code)) return;
                pd.ChongShengWeaponBu();
                pd.RefreshAtk();
                EventManager.DispatchEvent(EventID.REFRESHWEAPONVIEW);
                EventManager.DispatchEvent(EventID.REFRESHMAINVIEW);
                EventManager.DispatchEvent(EventID.REFRESHCHONGMAINVIEW);
                pd.SetRedeemListGet(code);
                Show(RebirthGranted);
                break;
            case 20:
                if (Once(code)) return;
                if (double.IsNaN(pd.Coin))
                {
                    pd.Coin = 0;
                    pd.SetRedeemListGet(code);
                }
                break;
            case 15:
                if (Once(code) || !Dated(Day(2023, 1, 18))) return;
                pd.SetTreasureNum();
                pd.SetRedeemListGet(code);
                break;
            case 16:
                if (Once(code) || !Dated(Day(2023, 1, 18))) return;
                pd.SetTaskNoReceive();
                pd.SetRedeemListGet(code);
                break;
            case 2:
            case 3:
                {
                    if (Once(code)) return;
                    if (row.type == 3 && !Dated(Hours(2023, 1, 22, 19, 20))) return;
                    pd.SetRedeemListGet(code);
                    var (a, c, l) = RedeemGrants.RedRolls();
                    var factor = row.type == 2 ? Random.Range(15, 36) : Random.Range(26, 36);
                    RedeemGrants.AddRedItem(factor * a, c, Math.Truncate(Random.Range(5, 8) * l), 0);
                    break;
                }
            case 18:
                {
                    if (Once(code) || !Dated(Day(2023, 1, 26))) return;
                    // Counted once up front: the steps themselves must not shorten the loop.
                    var steps = 15 - pd.DiamondLookBoxNum;
                    for (var i = 0; i < steps; i++) pd.SetTask(6);
                    pd.SetRedeemListGet(code);
                    break;
                }
            case 6:
            case 8:
                {
                    if (Once(code)) return;
                    pd.SetRedeemListGet(code);
                    var (a, c, l) = RedeemGrants.RedRolls();
                    RedeemGrants.AddRedItem(4 * Random.Range(60, 62) * a, c, 3 * Math.Truncate(5 * l), 3);
                    break;
                }
            case 13:
                {
                    if (Once(code) || !Dated(Day(2023, 1, 27))) return;
                    var tasks = pd.GetTaskItemDataList();
                    if (tasks.Count == 0 || tasks[^1].isReceive != 2) return;
                    if (!SecurePrefs.HasKey(PlayerDate.GENGXINGXUNBAOJISHU))
                    {
                        pd.StoreMin += 3;
                        pd.SaveBoxData();
                        SecurePrefs.SetString(PlayerDate.GENGXINGXUNBAOJISHU, PlayerDate.GENGXINGXUNBAOJISHU);
                    }
                    pd.SetRedeemListGet(code);
                    break;
                }
            case 21:
                if (Once(code) || !Dated(Hours(2023, 2, 8, 0, 18))) return;
                if (DisplayName != TeamName)
                {
                    Show(DisplayName);
                    return;
                }
                pd.SetRedeemListGet(code);
                RedeemGrants.AddFuwen(500);
                Show(GrantedShort);
                break;
            case 22:
                if (Once(code) || pd.SpeedLookAdNum < 2) return;
                pd.GetSpeedAdNum();
                pd.SetRedeemListGet(code);
                break;
            case 25:
                if (Once(code) || !Dated(Hours(2023, 6, 3, 0, 16))) return;
                if (DisplayName == TeamName)
                {
                    Show(PlayManager.Instance.GetTapOpenid() ?? "");
                    return;
                }
                pd.SetRedeemListGet(code);
                pd.SetSpeedAdNum();
                Show(GrantedShort);
                break;
            case 26:
                if (!Dated(Hours(2023, 3, 26, 0, 12)) || DisplayName != TeamName || Once(code)) return;
                RedeemGrants.RandomMaterials(row.num);
                pd.SetRedeemListGet(code);
                EventManager.DispatchEvent(EventID.REFRESHMAINVIEW);
                Show(Granted);
                break;
            case 27:
                if (!Dated(Hours(2023, 2, 20, 0, 18)) || DisplayName != TeamNameShort || Once(code)) return;
                AddLevelSixItem();
                pd.SetRedeemListGet(code);
                Show(Granted);
                break;
            case 28:
                if (Once(code) || !Dated(Hours(2023, 3, 26, 0, 12))) return;
                if (DisplayName != TeamName)
                {
                    Show(DisplayName);
                    return;
                }
                pd.SetRedeemListGet(code);
                pd.StoreMin = 400;
                pd.SaveBoxData();
                pd.SaveChongSheng();
                EventManager.DispatchEvent(EventID.REFRESHMAINVIEW);
                Show(GrantedShort);
                break;
            case 60:
                {
                    if (Once(code)) return;
                    var amount = RedeemGrants.SignDiamonds(row.num);
                    pd.SetRedeemListGet(code);
                    Show(Texts.Of(GrantedDiamonds, ("num", RedeemGrants.Num(amount))));
                    break;
                }
            case 82:
            case 83:
                if (Once(code)) return;
                if (row.type == 83 && !Dated(Hours(2023, 8, 28, 0, 23))) return;
                RedeemGrants.AddFuwen(row.num);
                pd.SetRedeemListGet(code);
                Show(Granted);
                break;
            case 61:
                Show(DisplayName);
                break;
            case 62:
                Show(PlayManager.Instance.GetTapOpenid() ?? "");
                break;
            case 63:
                Show(PlayManager.Instance.GetTapOpenid() == TeamAccountId ? IdRight : IdWrong);
                break;
            case 65:
                if (Used(code))
                {
                    Show(AlreadyUsed);
                    return;
                }
                Show(DisplayName == TeamName ? DisplayName : SystemVersionText() + DisplayName);
                break;
            default:
                // A marker row typed with extra text still counts as that day's sign-in share.
                foreach (var marker in RedeemCodeMarkers.DiamondFamily.Take(3))
                {
                    if (!code.Contains(marker, StringComparison.Ordinal)) continue;
                    if (Row(marker) is { type: 80 }) GetSign(marker);
                    return;
                }
                break;
        }
    }

    // Only a phone has a system version to report; elsewhere the name is shown alone.
    private static string SystemVersionText()
    {
        try
        {
            return GetInfoInGame.getSystemVersion() ?? "";
        }
        catch (Exception e) when (e is PlatformNotSupportedException or InvalidOperationException or NotSupportedException)
        {
            return "";
        }
    }

    /// <summary>True (and the refusal shown) when the code was used before.</summary>
    private bool Once(string code)
    {
        // Shows the refusal itself, so callers just return. It records nothing; each caller must
        // do that once its other conditions hold.
        if (!Used(code)) return false;
        Show(AlreadyUsed);
        return true;
    }

    /// <summary>What a code's date window says of now.</summary>
    internal enum DateVerdict { Inside, Outside, NeedsNetwork }

    /// <summary>
    /// Judges a window of service-zone wall times (<paramref name="end"/> excluded) by the time known
    /// for certain: a source's answer counted on by play. Without an answer in this run only the
    /// floor is known, which is never later than the real time: a window that closed before it has
    /// closed; any other needs the network to tell.
    /// </summary>
    internal static DateVerdict Judge(DateTime start, DateTime end)
    {
        var known = GameClock.ToServiceZone(new DateTime(Pd.CurrentFloorTicks(), DateTimeKind.Utc));
        if (!Pd.isStandInTime) return known >= start && known < end ? DateVerdict.Inside : DateVerdict.Outside;
        return known >= end ? DateVerdict.Outside : DateVerdict.NeedsNetwork;
    }

    /// <summary>Whether now lies in the window; a window that needs the network says so to the player.</summary>
    private bool Dated((DateTime Start, DateTime End) window)
    {
        var verdict = Judge(window.Start, window.End);
        if (verdict == DateVerdict.NeedsNetwork) Show(NeedsNetwork);
        return verdict == DateVerdict.Inside;
    }

    private static (DateTime, DateTime) Day(int y, int m, int d) => (new DateTime(y, m, d), new DateTime(y, m, d).AddDays(1));

    /// <summary>On day y-m-d from hour <paramref name="from"/> up to (not including) hour <paramref name="to"/>.</summary>
    private static (DateTime, DateTime) Hours(int y, int m, int d, int from, int to) =>
        (new DateTime(y, m, d).AddHours(from), new DateTime(y, m, d).AddHours(to));

    /// <summary>The level-6 red item: big attack scaled by the treasure rank's equipment level.</summary>
    private static void AddLevelSixItem()
    {
        var (a, c, l) = RedeemGrants.RedRolls();
        var u = Random.Range(10, 30);
        var k = Random.Range(5, 15);
        var equipLv = Pd.EquipLv;
        // The power is 10,000, so attack is a * u * equipLv * 500,000: a = 1, u = 20 and equipLv =
        // 2 give 20,000,000. An equipLv of 0 would make both scaled values 0.
        RedeemGrants.AddRedItem(a * u * equipLv * 50 * Math.Pow(10, 6 - 2), c, l * k * equipLv, 6);
    }

    // ---- codes outside the table -------------------------------------------------------------

    private void ConfirmOther(string code)
    {
        // The first marker contained in the text decides, so SearchOrder matters when a text holds
        // several. After a match the text never goes on to the family words or the service, even
        // if the row is missing or of the wrong type.
        foreach (var marker in RedeemCodeMarkers.SearchOrder)
        {
            if (!code.Contains(marker, StringComparison.Ordinal)) continue;
            var row = Row(marker);
            if (row == null) return;
            if (row.hasTime != 0)
            {
                Show(Expired);
                return;
            }
            var diamond = RedeemCodeMarkers.DiamondFamily.Contains(marker);
            // Passing the marker rather than the typed text makes all texts around one marker
            // count as a single use.
            if (diamond && row.type == 80) GetSign(marker);
            else if (!diamond && row.type == 81) GetFuwen(marker);
            return;
        }

        if (code.Contains(RedeemCodeMarkers.DiamondFamilyWord, StringComparison.Ordinal))
        {
            DateBound(code, RedeemCodeMarkers.DiamondFamilyCodeLength, 80);
            return;
        }
        if (code.Contains(RedeemCodeMarkers.RuneFamilyWord, StringComparison.Ordinal))
        {
            DateBound(code, RedeemCodeMarkers.RuneFamilyCodeLength, 81);
            return;
        }

        // Empty, overlong or broken text never reaches the service and costs no attempt.
        if (!ReddemCodeManager.IsSendable(code))
        {
            Show(ReddemCodeManager.GetErrStr(100001));
            return;
        }

        Log.Info("tap check");
        // Hidden before the limit is checked, so that at the limit it stays hidden. After the 21st
        // refusal the button returns once more; the next press hides it and sends nothing. Below
        // the limit, either answer callback shows it again, which also prevents a second request
        // meanwhile.
        if (confirmBtn != null) SettingView.Hide(confirmBtn);
        if (errNum >= MaxServiceErrors) return;
        ReddemCodeManager.Instance.CheckReddemCode(code, ReddemCodeSu, ReddemCodeErr);
    }

    /// <summary>
    /// A code of a date-bound family: its first characters name the row, which is valid from its
    /// first day 00:00 up to its last day 00:00.
    /// </summary>
    private void DateBound(string code, int length, int type)
    {
        if (code.Length < length) return;
        var rowCode = code[..length];
        var row = Row(rowCode);
        if (row == null) return;
        if (row.hasTime != 0)
        {
            Show(Expired);
            return;
        }
        if (row.type != type) return;
        var verdict = Window(row) is (DateTime, DateTime) window ? Judge(window.Item1, window.Item2) : DateVerdict.Outside;
        if (verdict != DateVerdict.Inside)
        {
            Show(verdict == DateVerdict.NeedsNetwork ? NeedsNetwork : Expired);
            return;
        }
        if (type == 80) GetSign(rowCode);
        else GetFuwen(rowCode);
    }

    internal static bool InWindow(DateTime t, RedeemCodeNode row) => Window(row) is (DateTime, DateTime) w && t >= w.Item1 && t < w.Item2;

    /// <summary>A family row's window: from its first day 00:00 to its last day 00:00, both included; none when a date is broken.</summary>
    private static (DateTime, DateTime)? Window(RedeemCodeNode row)
    {
        if (!TryDate(row.year, row.month, row.day, out var first) || !TryDate(row.yearlast, row.monthlast, row.daylast, out var last))
            return null;
        return (first, last.AddTicks(1));
    }

    // A broken table date closes the window rather than ending the confirmation with an exception.
    private static bool TryDate(int y, int m, int d, out DateTime date)
    {
        date = default;
        // Year and month are checked before DaysInMonth, which throws on values out of range. 29
        // February 2023 is refused because that month has 28 days.
        if (y < 1 || y > 9999 || m < 1 || m > 12 || d < 1 || d > DateTime.DaysInMonth(y, m)) return false;
        date = new DateTime(y, m, d);
        return true;
    }

    /// <summary>
    /// Callers pass a marker or row code, and that is what is checked and recorded. A missing row
    /// would count as 0 diamonds.
    /// </summary>
    private void GetSign(string code)
    {
        if (Used(code))
        {
            Show(SignAlreadyUsed);
            return;
        }
        var amount = RedeemGrants.SignDiamonds(Row(code)?.num ?? 0);
        Pd.SetRedeemListGet(code);
        Show(Texts.Of(GrantedDiamonds, ("num", RedeemGrants.Num(amount))));
    }

    /// <summary>
    /// Works like GetSign but pays runes, shows the row's own number and raises the main view
    /// refresh itself.
    /// </summary>
    private void GetFuwen(string code)
    {
        if (Used(code))
        {
            Show(SignAlreadyUsed);
            return;
        }
        var num = Row(code)?.num ?? 0;
        RedeemGrants.AddFuwen(num);
        Pd.SetRedeemListGet(code);
        EventManager.DispatchEvent(EventID.REFRESHMAINVIEW);
        Show(Texts.Of(GrantedRunes, ("num", RedeemGrants.Num(num))));
    }

    // ---- service answers ---------------------------------------------------------------------

    public void ReddemCodeSu(List<ContentObj> contentObjs)
    {
        // Goods are granted one by one and a later message replaces an earlier one; other names
        // are passed over. Grants are made even if the dialog has closed, since only the field and
        // button are guarded. The code is not added to the local used list here.
        foreach (var good in contentObjs)
        {
            if (good.name == "钻石")
            {
                var amount = RedeemGrants.SignDiamonds(good.number);
                Show(Texts.Of(GrantedDiamonds, ("num", RedeemGrants.Num(amount))));
            }
            else if (good.name == "材料")
            {
                Pd.GetAd = 50;
                var amount = RedeemGrants.SignDiamonds(good.number);
                Show(Texts.Of(GrantedDiamonds, ("num", RedeemGrants.Num(amount))));
            }
        }
        if (confirmBtn != null && !confirmBtn.IsDisposed) SettingView.Show(confirmBtn);
    }

    public void ReddemCodeErr(string name, int number)
    {
        // ReddemCodeManager passes -1 with a message for the player, both for unsendable text and
        // for a failed request. Any other number is taken as an amount of the named good, without
        // counting an error.
        if (number == -1)
        {
            errNum += 1;
            Show(name);
            if (confirmBtn != null && !confirmBtn.IsDisposed) SettingView.Show(confirmBtn);
            return;
        }
        if (name == "钻石") RedeemGrants.SignDiamonds(number);
    }
}
