using Tapblade.Engine.Storage;

namespace Tapblade.Game;

public sealed partial class PlayerDate
{
    /// <summary>Seven-day sign-in ("SIGN").</summary>
    public sealed class Sign
    {
        public bool signIsGet { get; set; }
        public int signDayNum { get; set; }
        public string? signDayNow { get; set; }
        public string? signDayNext { get; set; }
    }

    public const int SignCycleDays = 7;

    private Sign _sign = new();
    public bool signIsGet;
    private int _signDayNum = 0;
    private string? _signDayNow;
    private string? _signDayNext;

    public Sign GetSign() => _sign;
    public bool SignIsGet { get => signIsGet; set => signIsGet = value; }
    public int SignDayNum { get => _signDayNum; set => _signDayNum = value; }
    public string? SignDayNow { get => _signDayNow; set => _signDayNow = value; }
    public string? SignDayNext { get => _signDayNext; set => _signDayNext = value; }

    /// <summary>The current day has been claimed.</summary>
    public void GetSignDay() => SetSignIsGet(true);

    /// <summary>The current day becomes claimable again.</summary>
    public void SetSignDay() => SetSignIsGet(false);

    private void SetSignIsGet(bool value)
    {
        _sign.signIsGet = value;
        signIsGet = value;
        WriteDoc(SIGN, _sign);
        SecurePrefs.Save();
    }

    private void AddSign()
    {
        if (TryReadDoc(SIGN, out _sign))
        {
            CopySignLive();
            if (!SecurePrefs.HasKey(CHOGNZHIQIANDAONEW))
            {
                SetSignDay();
                SecurePrefs.SetString(CHOGNZHIQIANDAONEW, CHOGNZHIQIANDAONEW);
            }
            if (!isGetTimeSuccess) return;
            if (TodayDayString() == _sign.signDayNow || !_sign.signIsGet) return;
            // The next cycle day becomes current only after the current one was claimed.
            _sign.signDayNow = TodayDayString();
            _sign.signDayNext = TomorrowDayString();
            _sign.signDayNum += 1;
            if (_sign.signDayNum >= SignCycleDays) _sign.signDayNum = 0;
            _sign.signIsGet = false;
        }
        else
        {
            SetMarker(CHOGNZHIQIANDAONEW);
            _sign = new Sign
            {
                signDayNow = TodayDayString(),
                signDayNext = TomorrowDayString(),
                signDayNum = 0,
                signIsGet = false,
            };
        }
        CopySignLive();
        SetTipShowDataDic(0, true);
        WriteDoc(SIGN, _sign);
    }

    private void CopySignLive()
    {
        signIsGet = _sign.signIsGet;
        _signDayNum = _sign.signDayNum;
        _signDayNow = _sign.signDayNow;
        _signDayNext = _sign.signDayNext;
    }
}
