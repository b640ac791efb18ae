using System.Numerics;
using Tapblade.Engine;
using Tapblade.Engine.Ui;

namespace Tapblade.Game;

/// <summary>
/// Damage numbers over the monster. Unlike the floating texts they start at once (no queue):
/// every hit shows its number the moment it lands.
/// </summary>
public sealed class EmitManager : Singleton<EmitManager>
{
    public const string CritPrefix = "暴击:";

    private readonly Stack<EmitComponent> _pool = new();

    /// <summary>The layer the numbers are drawn in (on top of the battle screen's own children).</summary>
    public GComponent? view;

    internal int PooledCount => _pool.Count;

    /// <summary>Puts the number layer on top of <paramref name="parent"/>.</summary>
    public void Init(GComponent parent)
    {
        if (view is { IsDisposed: false }) view.Dispose();
        view = new GComponent { Name = "EmitComponentView", Touchable = false };
        view.SetSize(parent.Width, parent.Height);
        parent.AddChild(view);
        _pool.Clear();
    }

    /// <summary>
    /// Shows <paramref name="atk"/> at <paramref name="pos"/> (coordinates of the layer); a critical
    /// hit (<paramref name="hitType"/> 1) reads "暴击:" before the number. <paramref name="isBig"/>
    /// is the battle loop's one-in-ten flag; it does not change what is shown.
    /// </summary>
    public void Emit(Vector2 pos, int hitType, double atk, bool isBig)
    {
        if (view is not { IsDisposed: false }) return;
        var item = _pool.Count > 0 ? _pool.Pop() : new EmitComponent(this);
        item.Show(pos, hitType, atk);
    }

    internal void Return(EmitComponent item) => _pool.Push(item);
}

/// <summary>One pooled damage number (package component "atkNumEmit").</summary>
public sealed class EmitComponent : GComponent
{
    public const float Rise = 110;
    public const float MoveSeconds = 0.8f;
    public const float FadeDelay = 0.3f;
    public const float FadeSeconds = 0.5f;

    private readonly EmitManager _owner;
    private readonly GTextField _numText;
    private readonly GTextField _critText;
    private readonly Controller? _c1;

    internal EmitComponent(EmitManager owner)
    {
        _owner = owner;
        Name = "EmitItem";
        Touchable = false;
        var com = (GComponent)UIPackage.CreateObject("Game", "atkNumEmit");
        com.Touchable = false;
        SetSize(com.Width, com.Height);
        AddChild(com);
        _numText = com.GetChild<GTextField>("numText");
        _critText = com.GetChild<GTextField>("critText");
        _c1 = com.GetController("c1");
    }

    public string Text => _c1?.SelectedIndex == 1 ? _critText.Text : _numText.Text;

    internal void Show(Vector2 pos, int hitType, double atk)
    {
        var crit = hitType == 1;
        if (_c1 != null) _c1.SelectedIndex = crit ? 1 : 0;
        var s = NumToStringUtils.Stat(atk);
        if (crit) _critText.Text = Texts.Of(EmitManager.CritPrefix) + s;
        else _numText.Text = s;

        var start = new Vector2(pos.X - Width / 2, pos.Y - Height / 2);
        SetXY(start.X, start.Y);
        Alpha = 1;
        // Above every number already flying.
        _owner.view!.AddChild(this);
        var drift = Random.Range(-40, 41);
        TweenMove(start + new Vector2(drift, -Rise), MoveSeconds).SetEase(EaseType.QuadOut);
        TweenFade(0, FadeSeconds).SetDelay(FadeDelay).SetEase(EaseType.Linear).OnComplete(Finish);
    }

    private void Finish()
    {
        GTween.Kill(this);
        RemoveFromParent();
        _owner.Return(this);
    }
}
