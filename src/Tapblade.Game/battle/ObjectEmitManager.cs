using System.Numerics;
using Tapblade.Engine;
using Tapblade.Engine.Ui;

namespace Tapblade.Game;

/// <summary>What a floating text shows beside its words.</summary>
public enum ObjectEmitType
{
    /// <summary>Text only.</summary>
    Null = 0,
    /// <summary>Text with a goods icon (coins, diamonds).</summary>
    Coin_Diamond = 1,
    /// <summary>Text with a material-stone icon.</summary>
    Bag = 2,
    /// <summary>Text with an equipment picture on its quality frame.</summary>
    Cloth = 3,
}

/// <summary>
/// Messages and reward notices that float up over the battle. Requests are queued and started one
/// at a time, at least 0.2 seconds apart, so a burst of drops stays readable. There are two lanes:
/// what the fight itself tells (kill coins, stone and equipment drops, skill banners) floats in a
/// layer right above the battle screen, under every dialog, so a dialog stays readable during a
/// busy fight; everything else answers the player (refusals, rewards he claimed) and floats above
/// every dialog, on its own pacing, so it never waits behind a burst of drops.
/// </summary>
public sealed class ObjectEmitManager : Singleton<ObjectEmitManager>
{
    /// <summary>One queued request.</summary>
    public sealed class ObjectEmitClass
    {
        public Vector2 owner;
        public ObjectEmitType type;
        public string str = "";
        public string icon = "";
        public string iconBg = "";
    }

    public const float StartInterval = 0.2f;

    private int _numObject;
    private readonly Stack<ObjectEmitComponent> _componentPool = new();
    private readonly Queue<ObjectEmitClass> _ObjectEmitClassQueue = new();
    private readonly Queue<ObjectEmitClass> _battleQueue = new();
    private readonly Stack<ObjectEmitClass> _requestPool = new();
    private float _timeShow;
    private float _battleTimeShow;
    private int _battleDepth;

    /// <summary>The layer of the player's messages, above every dialog.</summary>
    public GComponent? view;

    /// <summary>The layer of the fight's own texts, right above the battle screen and under every dialog.</summary>
    public GComponent? battleView;

    /// <summary>The battle screen's "objectEmit" marker once it is built; some callers start texts here.</summary>
    public Vector2 _positionVec2 = new(360, -640);

    internal int PendingCount => _ObjectEmitClassQueue.Count + _battleQueue.Count;
    internal IEnumerable<string> PendingTexts => _ObjectEmitClassQueue.Concat(_battleQueue).Select(r => r.str);
    /// <summary>Messages to the player not yet started (the fight's own texts left out).</summary>
    internal IEnumerable<string> PendingMessages => _ObjectEmitClassQueue.Select(r => r.str);
    internal int PooledCount => _componentPool.Count;

    /// <summary>Texts on screen now, in both layers.</summary>
    internal IEnumerable<ObjectEmitComponent> Shown =>
        new[] { battleView, view }.Where(v => v is { IsDisposed: false }).SelectMany(v => v!.Children.OfType<ObjectEmitComponent>());

    /// <summary>
    /// Creates the two layers: the fight's right above <paramref name="battle"/> (the battle screen's
    /// component; at the top when there is none), the messages' on top of the UI root. Called right
    /// after the battle screen exists, which may already have opened a dialog (the offline result).
    /// </summary>
    public void Init(GComponent? battle = null)
    {
        _timeShow = 0;
        _battleTimeShow = 0;
        if (battleView is not { IsDisposed: false })
        {
            battleView = new GComponent { Name = "ObjectEmitBattle", Touchable = false };
            battleView.SetSize(GRoot.DesignWidth, GRoot.DesignHeight);
            var at = battle != null && battle.Parent == GRoot.Inst ? GRoot.Inst.GetChildIndex(battle) + 1 : GRoot.Inst.NumChildren;
            GRoot.Inst.AddChildAt(battleView, at);
        }
        // A tooltip never covers a message floating now: that is often the refusal it explains.
        GRoot.Inst.TooltipKeepClear = () =>
            view is { IsDisposed: false } ? view.Children.OfType<ObjectEmitComponent>().Where(c => c.Alpha > 0).Select(c => c.Bounds) : [];
        if (view is { IsDisposed: false }) return;
        view = new GComponent { Name = "ObjectEmitComponent", Touchable = false };
        view.SetSize(GRoot.DesignWidth, GRoot.DesignHeight);
        GRoot.Inst.AddChild(view);
    }

    /// <summary>
    /// Queues a floating text; it starts within the next 0.2-second slot of its lane that is free.
    /// Inside <see cref="Battle"/> it is one of the fight's texts, otherwise a message to the player.
    /// </summary>
    public void Emit(Vector2 owner, ObjectEmitType type, string str, string icon, string iconBg)
    {
        var r = _requestPool.Count > 0 ? _requestPool.Pop() : new ObjectEmitClass();
        r.owner = owner;
        r.type = type;
        r.str = str ?? "";
        r.icon = icon ?? "";
        r.iconBg = iconBg ?? "";
        (_battleDepth > 0 ? _battleQueue : _ObjectEmitClassQueue).Enqueue(r);
    }

    /// <summary>A text the fight itself tells (a kill's coins, a drop, a skill's banner): drawn under every dialog.</summary>
    public void EmitBattle(Vector2 owner, ObjectEmitType type, string str, string icon, string iconBg)
    {
        _battleDepth++;
        try { Emit(owner, type, str, icon, iconBg); }
        finally { _battleDepth--; }
    }

    /// <summary>
    /// While the returned scope lives, every <see cref="Emit"/> is one of the fight's texts (the drops
    /// a kill makes through code shared with rewards). A struct: entering it allocates nothing.
    /// </summary>
    public BattleScope Battle()
    {
        _battleDepth++;
        return new BattleScope(this);
    }

    public readonly struct BattleScope : IDisposable
    {
        private readonly ObjectEmitManager _owner;
        internal BattleScope(ObjectEmitManager owner) => _owner = owner;
        public void Dispose() => _owner._battleDepth--;
    }

    public void ReturnComponent(ObjectEmitComponent com) => _componentPool.Push(com);

    protected override void Update()
    {
        _timeShow += Time.deltaTime;
        _battleTimeShow += Time.deltaTime;
        if (_timeShow > StartInterval)
        {
            _timeShow = 0;
            // A message rises above every dialog: a refusal from inside one must not hide behind it.
            if (Start(_ObjectEmitClassQueue, view) && view!.Parent == GRoot.Inst && GRoot.Inst.Children[^1] != view)
                GRoot.Inst.AddChild(view);
        }
        if (_battleTimeShow > StartInterval)
        {
            _battleTimeShow = 0;
            // Before the battle layer exists (a bare root) the fight's texts share the messages' layer.
            Start(_battleQueue, battleView is { IsDisposed: false } ? battleView : view);
        }
    }

    /// <summary>Starts the oldest request of <paramref name="queue"/> in <paramref name="layer"/>; false when nothing started.</summary>
    private bool Start(Queue<ObjectEmitClass> queue, GComponent? layer)
    {
        // Nothing to draw on yet: keep the request for when the layer exists.
        if (queue.Count == 0 || layer is not { IsDisposed: false }) return false;
        var r = queue.Dequeue();
        var com = _componentPool.Count > 0 ? _componentPool.Pop() : new ObjectEmitComponent(this);
        _numObject -= 1;
        com.SetHurt(r.owner, r.type, r.str, r.icon, r.iconBg, layer);
        _requestPool.Push(r);
        return true;
    }
}

/// <summary>One pooled floating text: the package component "objectEmit" wrapped so it never catches touches.</summary>
public sealed class ObjectEmitComponent : GComponent
{
    public const float Rise = 180;
    public const float RiseSeconds = 1f;
    public const float FadeDelay = 0.5f;
    public const float FadeSeconds = 0.3f;

    private readonly ObjectEmitManager _owner;
    private readonly GComponent _atkNumEmit;
    private readonly GTextField _numberText;
    private readonly GLoader? _type1;
    private readonly GLoader? _type2;
    private readonly GLoader? _type21;
    private readonly Controller? _typeController;
    private Vector2 _position;
    private readonly Vector2 _newPositionVec = new(-500, -500);

    internal ObjectEmitComponent(ObjectEmitManager owner)
    {
        _owner = owner;
        Name = "ObjectEmitItem";
        Touchable = false;
        _atkNumEmit = (GComponent)UIPackage.CreateObject("Game", "objectEmit");
        _atkNumEmit.Touchable = false;
        SetSize(_atkNumEmit.Width, _atkNumEmit.Height);
        AddChild(_atkNumEmit);
        _numberText = _atkNumEmit.GetChild<GTextField>("emitText");
        _type1 = _atkNumEmit.GetChild("type1") as GLoader;
        _type2 = _atkNumEmit.GetChild("type2") as GLoader;
        _type21 = _atkNumEmit.GetChild("type21") as GLoader;
        _typeController = _atkNumEmit.GetController("c1");
    }

    public Vector2 Position0 => _position;

    /// <summary>Where the text (with its panel) is drawn now, in root units.</summary>
    internal (float X, float Y, float W, float H) Bounds
    {
        get
        {
            var topLeft = _numberText.LocalToRoot(0, 0);
            return (topLeft.X, topLeft.Y, _numberText.Width, _numberText.Height);
        }
    }
    public string Text => _numberText.Text;
    public int TypePage => _typeController?.SelectedIndex ?? 0;

    public void SetHurt(Vector2 pos, ObjectEmitType type, string str, string icon, string iconBg) =>
        SetHurt(pos, type, str, icon, iconBg, _owner.view!);

    internal void SetHurt(Vector2 pos, ObjectEmitType type, string str, string icon, string iconBg, GComponent layer)
    {
        switch (type)
        {
            case ObjectEmitType.Coin_Diamond:
                SetPage(1);
                if (_type1 != null) _type1.Url = "Image/GoodIcon/" + icon;
                break;
            case ObjectEmitType.Bag:
                SetPage(1);
                if (_type1 != null) _type1.Url = "Image/BagWeaponStore/" + icon;
                break;
            case ObjectEmitType.Cloth:
                SetPage(2);
                if (_type2 != null) _type2.Url = "Image/Cloth/ClothFrame/" + iconBg;
                if (_type21 != null) _type21.Url = "Image/Cloth/" + icon;
                break;
            default:
                SetPage(0);
                break;
        }
        _position = pos;
        _numberText.Text = str;
        // A message has its own dark panel, so it reads over the monster, the sky or a dialog alike.
        // A long message widens its field (and its panel) up to the screen, centred where it was.
        var inkWidth = GRoot.EstimateTextWidth(str, _numberText.FontSize, _numberText.Bold);
        _numberText.Width = Math.Clamp(inkWidth + 8, _atkNumEmit.Width, GRoot.DesignWidth - 60);
        _numberText.X = (_atkNumEmit.Width - _numberText.Width) / 2;
        _numberText.ShrinkToFit = true;
        if (_atkNumEmit.GetChild("panel") is { } panel)
        {
            panel.Width = Math.Clamp(inkWidth + 40, 120, GRoot.DesignWidth - 20);
            panel.X = _numberText.X + (_numberText.Width - panel.Width) / 2;
            panel.Visible = str.Length > 0;
        }
        Alpha = 1;
        PlaceAt(_newPositionVec);
        layer.AddChild(this);

        GTween.To(pos, pos + new Vector2(0, -Rise), RiseSeconds).SetEase(EaseType.Linear).SetTarget(this)
            .OnUpdate(t => PlaceAt(t.Value2)).OnComplete(OnCompleted);
        TweenFade(0, FadeSeconds).SetDelay(FadeDelay).SetEase(EaseType.Linear);
    }

    private void SetPage(int page)
    {
        if (_typeController != null) _typeController.SelectedIndex = page;
    }

    /// <summary>The text is centred 70 units left of <paramref name="p"/>, whatever its length.</summary>
    private void PlaceAt(Vector2 p)
    {
        X = p.X - (_numberText.X + _numberText.Width * 0.5f + 70);
        Y = MathF.Round(p.Y);
    }

    public void OnCompleted()
    {
        _position = Vector2.Zero;
        GTween.Kill(this);
        RemoveFromParent();
        _owner.ReturnComponent(this);
    }
}
