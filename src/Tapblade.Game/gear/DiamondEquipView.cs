using Tapblade.Engine;
using Tapblade.Engine.Ui;

namespace Tapblade.Game;

/// <summary>
/// The diamond treasure hunt: pay a stake of diamonds for stake × rune level weapon stones,
/// spread over 100 draws among the stones the battle level gives access to. The dialog closes
/// after every press of the hunt button.
/// </summary>
public sealed class DiamondEquipView
{
    /// <summary>The stake of each page of the controller "tab".</summary>
    public static readonly IReadOnlyList<double> Stakes = [100, 1000, 10000, 100000, 1000000, 10000000];


    public const string GotText = "获得武器材料:";
    private const int Draws = 100;

    private double _selectNum = 100;
    private bool _isXunbao = true;
    public int storeBase = 10000;

    private GComponent? _mainView;
    private GComponent? _view;
    private GTextField? _titleText, _diamondEquipShowText, _diamondEquipShowLikeText;
    private Controller? _tabController;
    private GButton? _xunbaoBtn, _closeBgBtn, _closeBtn;

    /// <summary>Keeps the battle screen's component (the dialog itself sits on the root).</summary>
    public void SetMainCom(GComponent mainView, Main? main = null) => _mainView = mainView;

    public void CreateView()
    {
        _view = Dialogs.Open("DiamondEquipView");
        _titleText = _view.GetChild<GTextField>("n11");
        _diamondEquipShowText = _view.GetChild<GTextField>("n60");
        _diamondEquipShowLikeText = _view.GetChild<GTextField>("n61");
        _tabController = _view.GetController("tab");
        _xunbaoBtn = _view.GetChild<GButton>("n53");
        _closeBgBtn = _view.GetChild<GButton>("n7");
        _closeBtn = _view.GetChild<GButton>("close");

        _titleText.Text = Texts.Lang(120);
        _diamondEquipShowText.Text = Texts.Lang(121);
        _diamondEquipShowLikeText.Text = Texts.Lang(122);
        _xunbaoBtn.Title = Texts.Lang(123);
        // The stakes read as every other amount does, in the player's notation and in every language
        // (round numbers, so without the mantissa's zeros: 1E+7, 10M).
        for (var page = 0; page < Stakes.Count; page++)
            if (_view.GetChild("stake" + page) is GButton stake) stake.Title = NumToStringUtils.ToEString(Stakes[page], 0);

        if (_tabController != null) _tabController.Changed += OnCTabChanged;
        _xunbaoBtn.Clicked += _ => XunbaoBtn();
        _closeBgBtn.Clicked += _ => CloseView();
        _closeBtn.Clicked += _ => CloseView();
        ShadeHunt();
    }

    public void OnCTabChanged(Controller context)
    {
        var page = context.SelectedIndex;
        if (page >= 0 && page < Stakes.Count) _selectNum = Stakes[page];
        ShadeHunt();
    }

    /// <summary>A stake the diamonds do not pay greys the hunt button; a press still answers with the amounts.</summary>
    private void ShadeHunt()
    {
        if (_xunbaoBtn != null && _isXunbao) _xunbaoBtn.Grayed = PlayerDate.Instance.Diamond < _selectNum;
    }

    public void XunbaoBtn()
    {
        if (_isXunbao)
        {
            SetHuntEnabled(false);
            if (Stakes.Contains(_selectNum))
            {
                var pd = PlayerDate.Instance;
                if (pd.Diamond < _selectNum)
                {
                    GearScreens.NotEnoughDiamonds(_selectNum);
                }
                else
                {
                    pd.Diamond -= _selectNum;
                    var r = pd.DiamondXunbaoFuwenLevel;
                    for (var i = 0; i < Draws; i++) GetEquip(r * _selectNum / Draws);
                    GearScreens.Notice(Texts.Of(GotText) + NumToStringUtils.Amount(_selectNum * r));
                    EventManager.DispatchEvent(EventID.REFRESHBAGVIEW, 1);
                }
            }
            SetHuntEnabled(true);
        }
        EventManager.DispatchEvent(EventID.REFRESHMAINVIEW);
        CloseView();
    }

    private void SetHuntEnabled(bool on)
    {
        _isXunbao = on;
        if (_xunbaoBtn == null) return;
        _xunbaoBtn.Enabled = on;
        _xunbaoBtn.Grayed = !on;
    }

    /// <summary>One draw: <paramref name="num"/> stones of one id among those the battle level reaches.</summary>
    public void GetEquip(double num)
    {
        var level = PlayerDate.Instance.Level;
        var m = level < 5 ? 6 : level < 50 ? 18 : 142;
        var s = Random.Range(1, m);
        PlayerDate.Instance.AddBagItem(storeBase + s, num, false);
    }

    public void CloseView()
    {
        if (_tabController != null) _tabController.Changed -= OnCTabChanged;
        _view?.Dispose();
        _view = null;
    }
}
