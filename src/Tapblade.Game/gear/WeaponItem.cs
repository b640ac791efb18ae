using Tapblade.Engine.Ui;

namespace Tapblade.Game;

/// <summary>One row of the weapons tab: a bought weapon with its coin upgrade, or the next weapon for sale.</summary>
public sealed class WeaponItem : GComponent
{
    public const string MaxLevelText = "武器等级已达最大";

    private PlayerDate.WeaponInfo? _weaponInfo;
    private Main? _main;
    private int _index;
    private bool _isShowInfo;
    private int _select = 1;
    private int _lvUp = 1;
    private double _costCoin;
    private double _costCoinAll;
    private bool _eachLevel;

    private GTextField _nameText = null!;
    private GTextField _levelText = null!;
    private GTextField _buyText = null!;
    private GTextField _canUpText = null!;
    private GTextField _attackPowerText = null!;
    private GTextField _costCoinText = null!;
    private GTextField? _buyCostText;
    private GTextField? _atkGainText;
    private const float LevelLineY = 36, AttackLineY = 66;
    private Engine.Ui.Color _costColor;
    private Controller _victoryController = null!;
    private GButton _upBtn = null!;
    private GButton _iconInfoBtn = null!;
    private GButton _buyBtn = null!;

    /// <summary>Price texts of what the coins cannot pay turn this colour, and the button goes grey.</summary>
    public static readonly Engine.Ui.Color UnaffordableColor = new(192, 48, 36);

    /// <summary>The upgrade step (1, 10, 100 or <see cref="WeaponBatch.MaxStep"/>); rendering the row sets it back to 1.</summary>
    public int Select { get => _select; set => _select = value; }
    public int LvUp => _lvUp;
    public double CostCoinAll => _costCoinAll;

    protected override void OnConstruct()
    {
        _nameText = GetChild<GTextField>("name");
        _levelText = GetChild<GTextField>("level");
        _buyText = GetChild<GTextField>("buyText");
        _canUpText = GetChild<GTextField>("canUpText");
        _canUpText.Alpha = 0;
        _attackPowerText = GetChild<GTextField>("attackPower");
        _costCoinText = GetChild<GTextField>("costCoin");
        _costColor = _costCoinText.Color;
        _buyCostText = _buyText;
        _atkGainText = GetChild("atkGain") as GTextField;
        _victoryController = GetController("c1")!;
        _upBtn = GetChild<GButton>("n3");
        _iconInfoBtn = GetChild<GButton>("n11");
        _buyBtn = GetChild<GButton>("buyBtn");
        _upBtn.Clicked += _ => UpWeaponBtn();
        _iconInfoBtn.Clicked += _ => InfoBtn();
        _buyBtn.Clicked += _ => BuyBtn();
        EventManager.AddEvent(EventID.WEAPONUPREFRESHCOSTCOIN, OnRefreshCostCoinEventHandler);
    }

    public void SetMain(Main? main, PlayerDate.WeaponInfo weaponInfo)
    {
        _main = main;
        _weaponInfo = weaponInfo;
    }

    public void SetName(string text) => _nameText.Text = text;

    public void SetIndex(int index)
    {
        _index = index;
        _isShowInfo = _weaponInfo?.isUnlock == true;
        _victoryController.SelectedIndex = _isShowInfo ? 0 : 1;
        _iconInfoBtn.Icon = ResourcePaths.WeaponIcon(index);
    }

    private void OnRefreshCostCoinEventHandler(int n)
    {
        if (IsDisposed || _weaponInfo == null) return;
        if (n is 1 or 10 or 100 or WeaponBatch.MaxStep) _select = n;
        CountCoin();
        RefreshItem();
    }

    /// <summary>The levels the next press buys and their price, from the entry's price and the growth.</summary>
    public void CountCoin()
    {
        if (_weaponInfo == null) return;
        var pd = PlayerDate.Instance;
        var batch = _select == WeaponBatch.MaxStep
            ? WeaponBatch.Affordable(_weaponInfo.costCoin, pd.WeaponUpPlus, pd.Coin, pd.WeaponLevelMaxValue,
                PlayerDate.WeaponLevelMax - _weaponInfo.level)
            : WeaponBatch.Count(_weaponInfo.costCoin, pd.WeaponUpPlus, _select, pd.WeaponLevelMaxValue);
        if (batch is not { } b) return;
        _lvUp = b.LvUp;
        _costCoin = b.CostCoin;
        _costCoinAll = b.CostCoinAll;
        _eachLevel = b.EachLevel;
    }

    public void RefreshItem()
    {
        var w = _weaponInfo;
        if (w == null) return;
        switch (_select)
        {
            case 1:
                _costCoin = _costCoinAll = w.costCoin;
                _costCoinText.Text = NumToStringUtils.Price(w.costCoin);
                break;
            case 10 or 100 or WeaponBatch.MaxStep:
                _costCoinText.Text = NumToStringUtils.Price(_costCoinAll);
                break;
        }
        ShowChoice();
        _levelText.Text = NumToStringUtils.Amount(w.level);
        _attackPowerText.Text = GearScreens.Fmt(w.attackAll);
        _buyText.SetVar("needcoin", NumToStringUtils.Price(w.costCoin)).FlushVars();

        if (!_isShowInfo) return;
        var pd = PlayerDate.Instance;
        var ids = GetBagId(_index);
        // The hint uses the unrounded thresholds, unlike the detail screen's real cost.
        var canUp = Enough(pd.FindBagItem(ids[0]), w.strong) || Enough(pd.FindBagItem(ids[1]), w.star) || Enough(pd.FindBagItem(ids[2]), w.casting);
        _canUpText.Alpha = canUp ? 1 : 0;
    }

    /// <summary>Whether the coins pay the next press (the batch, or the purchase of a weapon for sale).</summary>
    public bool Affordable => _weaponInfo != null && (_weaponInfo.isUnlock ? _costCoinAll : _weaponInfo.costCoin) <= PlayerDate.Instance.Coin;

    /// <summary>
    /// What the next press would do, before it is made: the attack it adds, and whether the coins
    /// pay it (the price turns red and the button grey when they do not; a press then says why).
    /// </summary>
    private void ShowChoice()
    {
        var w = _weaponInfo;
        if (w == null) return;
        var pd = PlayerDate.Instance;
        var affordable = Affordable;
        var price = w.isUnlock ? _costCoinText : _buyCostText;
        _costCoinText.Color = _buyCostText!.Color = _costColor;
        if (price != null && !affordable) price.Color = UnaffordableColor;
        (w.isUnlock ? _upBtn : _buyBtn).Grayed = !affordable;
        (w.isUnlock ? _buyBtn : _upBtn).Grayed = false;
        if (_atkGainText != null)
        {
            _atkGainText.Text = Texts.Fill(LanguageIds.AtkGain, ("num", NumToStringUtils.Gain(pd.WeaponAttackGain(_index, w.isUnlock ? _lvUp : 0, _eachLevel))));
            // An owned weapon's attack can run to sixteen characters, so its gain sits on the short
            // level line; a weapon for sale has its purchase hint there and a short base attack.
            _atkGainText.Y = w.isUnlock ? LevelLineY : AttackLineY;
        }
        _iconInfoBtn.Tooltip = _isShowInfo ? Texts.Fill(LanguageIds.TipWeapon, ("name", _nameText.Text)) : null;
    }

    /// <summary>The coins changed: a Max batch is counted again, and what can be paid is shown again.</summary>
    public void OnCoinsChanged()
    {
        if (IsDisposed || _weaponInfo == null) return;
        if (_select == WeaponBatch.MaxStep) CountCoin();
        RefreshItem();
    }

    /// <summary>The bag ids of weapon <paramref name="id"/>'s strengthen, star and casting stones.</summary>
    public static int[] GetBagId(int id) => PlayerDate.WeaponStoneIds(id);

    private static bool Enough(PlayerDate.BagItem? stone, double stat) => stone != null && stone.num >= Math.Min(stat / 5 + 1, 5);

    public void UpWeaponBtn()
    {
        if (_weaponInfo == null || !_isShowInfo) return;
        var result = PlayerDate.Instance.WeaponCoinUp(_index, new WeaponBatch(_lvUp, _costCoin, _costCoinAll, _eachLevel));
        if (result == WeaponUpResult.MaxLevel)
        {
            GearScreens.Notice(Texts.Of(MaxLevelText));
            return;
        }
        if (result == WeaponUpResult.NotEnoughCoin)
        {
            GearScreens.NotEnoughCoins(_costCoinAll);
            return;
        }
        _costCoinText.Text = NumToStringUtils.Price(_weaponInfo.costCoin);
        _levelText.Text = NumToStringUtils.Amount(_weaponInfo.level);
        CountCoin();
        RefreshItem();
        GearScreens.PlayUpgradeSound();
    }

    public void InfoBtn()
    {
        if (!_isShowInfo || _weaponInfo == null) return;
        var view = new WeaponInfoView();
        view.SetWeaponInfo(_weaponInfo, _index, this);
        view.CreateView();
    }

    public void BuyBtn()
    {
        var w = _weaponInfo;
        if (w == null || w.isUnlock) return;
        var pd = PlayerDate.Instance;
        if (w.costCoin > pd.Coin)
        {
            GearScreens.NotEnoughCoins(w.costCoin);
            return;
        }
        pd.Coin -= w.costCoin;
        pd.BuyWeapon(_index);
        pd.RefreshAtk();
        EventManager.DispatchEvent(EventID.REFRESHMAINVIEW);
    }

    public override void Dispose()
    {
        if (IsDisposed) return;
        EventManager.RemoveEvent(EventID.WEAPONUPREFRESHCOSTCOIN, OnRefreshCostCoinEventHandler);
        base.Dispose();
    }
}
