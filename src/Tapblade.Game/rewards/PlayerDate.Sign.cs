using Tapblade.Engine;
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

    public bool SignIsGet { get => signIsGet; set => signIsGet = value; }
    public int SignDayNum { get => _signDayNum; set => _signDayNum = value; }
    public string? SignDayNow { get => _signDayNow; set => _signDayNow = value; }

    /// <summary>The current day has been claimed.</summary>
    public void GetSignDay() => SetSignIsGet(true);

    /// <summary>The current day becomes claimable again.</summary>
    public void SetSignDay() => SetSignIsGet(false);

    private void SetSignIsGet(bool value)
    {
        _sign.signIsGet = value;
        signIsGet = value;
        WriteDoc(SIGN, _sign);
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
            RegisterDailyReset(SIGN, () => _sign.signDayNow, TurnSignDay);
            return;
        }
        SetMarker(CHOGNZHIQIANDAONEW);
        _sign = new Sign
        {
            signDayNow = TodayDayString(),
            signDayNext = TomorrowDayString(),
            signDayNum = 0,
            signIsGet = false,
        };
        CopySignLive();
        SetTipShowDataDic(0, true);
        WriteDoc(SIGN, _sign);
        RegisterDailyReset(SIGN, () => _sign.signDayNow, TurnSignDay);
    }

    /// <summary>
    /// A new day: the next cycle day becomes current only after the current one was claimed; an
    /// unclaimed day stays claimable. Either way the calendar's day becomes today, so a day claimed
    /// late (on a later date than it became current) does not open the next one on that same date.
    /// </summary>
    private void TurnSignDay()
    {
        _sign.signDayNow = TodayDayString();
        _sign.signDayNext = TomorrowDayString();
        if (_sign.signIsGet)
        {
            _sign.signDayNum += 1;
            if (_sign.signDayNum >= SignCycleDays) _sign.signDayNum = 0;
            _sign.signIsGet = false;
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

    /// <summary>Base of the weapon-material bag ids: material m (1 … 141) is id 10000 + m.</summary>
    public const int storeBase = 10000;

    /// <summary>
    /// Pays the reward of sign-in day <paramref name="node"/> and marks the current day claimed.
    /// A day of an unknown kind pays nothing but still counts as claimed.
    /// </summary>
    public void SignReward(SignNode node)
    {
        var known = true;
        switch (node.type)
        {
            case 2:
                var coinBonus = SkillThree != null ? SkillThree[1] : 0;
                Coin += MonsterMaxBlood * 10 * (1 + coinBonus);
                StoreMin += node.dayNum;
                SaveBoxData();
                EventManager.DispatchEvent(EventID.REFRESHMAINVIEW);
                EventManager.DispatchEvent(EventID.REFRESHBOXVIEW);
                break;
            case 1:
                AddWeaponMaterials((long)StoreMin * node.dayNum);
                EventManager.DispatchEvent(EventID.REFRESHBAGVIEW, 1);
                break;
            case 0:
                Diamond += BoxScaledDiamonds(node.dayNum);
                EventManager.DispatchEvent(EventID.REFRESHMAINVIEW);
                break;
            default:
                known = false;
                break;
        }
        if (known && node.fuwenNum != 0)
        {
            FuwenNum += node.fuwenNum;
        }
        GetSignDay();
        SetTipShowDataDic(0, false);
    }

    /// <summary>
    /// <paramref name="n"/> weapon materials in stacks of 100, each stack of a random material the
    /// player's level can use, then the remainder as one more; the bag is written once per stack.
    /// </summary>
    public void AddWeaponMaterials(long n)
    {
        for (long i = 0; i < n / 100; i++) AddBagItem(storeBase + RandomMaterial(), 100, false);
        // An empty remainder would leave a stack of nothing in the bag.
        if (n % 100 != 0) AddBagItem(storeBase + RandomMaterial(), n % 100, false);
    }

    private int RandomMaterial() => Level < 5 ? Random.Range(1, 6) : Level < 50 ? Random.Range(1, 18) : Random.Range(1, 142);
}
