using Tapblade.Engine.Ui;

namespace Tapblade.Game;

/// <summary>The double-materials screen opened from the settings: one reserved code, granted once.</summary>
public sealed class LinkAgeView
{
    public const string ComponentName = "LinkAgeView";
    public const string GotText = "已获得";

    private GComponent? _com;

    public GComponent? Component => _com;
    public GComponent? MainCom { get; private set; }
    public Main? MainScreen { get; private set; }

    public void SetMainCom(GComponent? com, Main? main)
    {
        MainCom = com;
        MainScreen = main;
    }

    public void CreateView()
    {
        _com = Dialogs.Open(ComponentName);
        var state = _com.GetChild<GTextField>("n68");
        state.Text = PlayerDate.Instance.IsStoneDouble ? GotText : "";
        _com.GetChild<GButton>("confirmBtn").Clicked += _ => Confirm(state);
        _com.GetChild<GButton>("n7").Clicked += _ => CloseView();
        _com.GetChild<GButton>("close").Clicked += _ => CloseView();
    }

    private static void Confirm(GTextField state)
    {
        var code = RedeemCodeMarkers.DoubleMaterialsCode;
        if (!DataManager.Instance.GetRedeemCodeNodeByCodeDic().TryGetValue(code, out var row)) return;
        if (row.hasTime != 0 || row.type != 80) return;
        var pd = PlayerDate.Instance;
        if (pd.GetRedeemListGet().Contains(code)) return;
        pd.IsStoneDouble = true;
        state.Text = GotText;
        pd.SaveChongShengLocal();
        pd.SetRedeemListGet(code);
    }

    public void CloseView()
    {
        _com?.Dispose();
        _com = null;
    }
}
