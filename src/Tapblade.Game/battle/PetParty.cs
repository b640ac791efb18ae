using Tapblade.Engine.Ui;

namespace Tapblade.Game;

/// <summary>
/// The hired pets beside the hero on the battle screen (component "PetParty": twelve places
/// "pet0" … "pet11", nearest the hero first, left of the skills and clear of the monster and the
/// hit numbers). Each pet breathes: its picture bobs a few units, stepped a few times a second so
/// that the screen redraws that little corner only then. A pet whose bonus counts lights up: a
/// critical-chance or critical-damage pet on a critical hit, a coin pet on a kill's pay, an attack
/// pet hops when a boss falls. A click on a pet opens the pets tab.
/// </summary>
public sealed class PetParty
{
    public const string ComponentName = "petParty";
    public const int Places = 12;

    /// <summary>Steps of the idle bob per second, and its height in design units.</summary>
    public const float BobRate = 6, BobHeight = 3;

    /// <summary>How long a pet glows after its bonus counted (the second half at half strength), and how long it stays enlarged.</summary>
    public const float GlowSeconds = 0.5f, PopSeconds = 0.15f;

    public static readonly Color CritGlow = Color.FromHex("#FF5A3CCC");
    public static readonly Color CoinGlow = Color.FromHex("#FFD36ACC");

    /// <summary>One height per step: a slow breath up and down (a whole cycle is 12 steps, two seconds).</summary>
    private static readonly float[] Bob = [0, 0, 0.5f, 1, 1, 1, 0.5f, 0, 0, 0, 0, 0];

    private readonly GComponent _party;
    private readonly GComponent[] _slots = new GComponent[Places];
    private readonly GLoader[] _icons = new GLoader[Places];
    private readonly GObject[] _glows = new GObject[Places];
    private readonly float[] _iconY = new float[Places];
    private readonly float[] _react = new float[Places];
    private int _shown;
    private float _clock;
    private int _step = -1;

    public PetParty(GComponent party, Action onClick)
    {
        _party = party;
        for (var i = 0; i < Places; i++)
        {
            var slot = _slots[i] = party.GetChild<GComponent>("pet" + i);
            _icons[i] = slot.GetChild<GLoader>("icon");
            _glows[i] = slot.GetChild("glow")!;
            _iconY[i] = _icons[i].Y;
            slot.Clicked += _ => onClick();
        }
    }

    /// <summary>Pets on screen now.</summary>
    public int Shown => _shown;

    /// <summary>The place of pet <paramref name="i"/> (for tests and screenshots).</summary>
    public GComponent Slot(int i) => _slots[i];

    /// <summary>Shows one place per owned pet, in hiring order, with its picture and what it gives.</summary>
    public void Refresh()
    {
        var pd = PlayerDate.Instance;
        var pets = pd.GetPetList();
        _shown = Math.Min(pets.Count, Places);
        for (var i = 0; i < Places; i++)
        {
            var slot = _slots[i];
            slot.Visible = i < _shown;
            if (i >= _shown) continue;
            var pet = pets[i];
            // The pets tab shows the pet of row i with picture i; the party keeps to it.
            _icons[i].Url = ResourcePaths.PetIcon(i);
            slot.Tooltip = pet.Name + "\n" + Bonus(pd, pet.AttrType1, pet.Attr1) + "\n" + Bonus(pd, pet.AttrType2, pet.Attr2);
        }
    }

    private static string Bonus(PlayerDate pd, int kind, double value) =>
        GTextField.Resolve(pd.GetPetAttStr(kind), new Dictionary<string, string> { ["num"] = GearScreens.Fmt(value) });

    /// <summary>
    /// Every frame: the bob moves only when its step changes, and a reaction steps down (full glow,
    /// half, none; the pop back to size) instead of fading frame by frame, so each costs a few
    /// redraws of its corner and not one per frame.
    /// </summary>
    public void Update(float dt)
    {
        if (_shown == 0 || !_party.IsShown) return;
        for (var i = 0; i < _shown; i++)
        {
            if (_react[i] <= 0) continue;
            _react[i] -= dt;
            var left = _react[i];
            if (left <= 0) { _glows[i].Alpha = 0; }
            else if (left < GlowSeconds / 2) _glows[i].Alpha = Math.Min(_glows[i].Alpha, 0.45f);
            if (left < GlowSeconds - PopSeconds && _slots[i].ScaleX != 1) _slots[i].SetScale(1, 1);
        }
        _clock = (_clock + dt) % (Bob.Length / BobRate);
        var step = (int)(_clock * BobRate) % Bob.Length;
        if (step == _step) return;
        _step = step;
        for (var i = 0; i < _shown; i++)
        {
            // Neighbours breathe out of step, so the party never moves as one block.
            var h = Bob[(step + i * 5) % Bob.Length];
            _icons[i].Y = _iconY[i] - MathF.Round(h * BobHeight);
        }
    }

    /// <summary>A critical hit: every pet with a critical bonus flashes.</summary>
    public void OnCrit() => React(k => k is PetType.Crit or PetType.CritAtk, CritGlow, false);

    /// <summary>A kill paid coins: the coin pets flash.</summary>
    public void OnCoins() => React(k => k == PetType.Gold, CoinGlow, false);

    /// <summary>A boss fell: the attack pets hop.</summary>
    public void OnBossDown() => React(k => k == PetType.Weapon, null, true);

    /// <summary>How many places reacted to the last event (for tests).</summary>
    public int LastReacted { get; private set; }

    private void React(Func<PetType, bool> counts, Color? glow, bool hop)
    {
        var pets = PlayerDate.Instance.GetPetList();
        LastReacted = 0;
        for (var i = 0; i < _shown && i < pets.Count; i++)
        {
            var pet = pets[i];
            if (!counts((PetType)pet.AttrType1) && !counts((PetType)pet.AttrType2)) continue;
            LastReacted++;
            if (glow is { } c && _glows[i] is GGraph g)
            {
                g.FillColor = c;
                g.Alpha = 1;
            }
            var pop = hop ? 1.12f : 1.08f;
            _slots[i].SetScale(pop, pop);
            _react[i] = GlowSeconds;
        }
    }
}
