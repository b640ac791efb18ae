using Tapblade.Engine;
using Tapblade.Engine.Hosting;
using Tapblade.Engine.Storage;
using Tapblade.Engine.Ui;

namespace Tapblade.Game.Tests.Battle;

/// <summary>
/// The battle screen on the shipped tables, started as the start screen starts it: tables, the
/// player state, then <see cref="Main"/> registered for frames, built at the top, then the
/// floating-text layer. <paramref name="before"/> shapes the player state before the screen exists.
/// </summary>
internal sealed class BattleKit : IDisposable
{
    public static readonly DateTime Day1 = new(2026, 3, 5, 9, 0, 0);

    /// <summary>
    /// <paramref name="secure"/> and <paramref name="plain"/> carry the player's stores from one
    /// start to the next; <paramref name="now"/> is the (network) time of this start;
    /// <paramref name="http"/> replaces the scripted HTTP (a real handler reaches local test servers).
    /// </summary>
    public BattleKit(Action<PlayerDate>? before = null, int seed = 12345, Action<Main>? main = null, IPlainStore? plain = null,
        ISecureStore? secure = null, DateTime? now = null, HttpMessageHandler? http = null)
    {
        var start = now ?? Day1;
        Host = new HeadlessHost(new HeadlessOptions { Seed = seed, StartTime = start, PlainStore = plain, SecureStore = secure, HttpHandler = http });
        var dm = new GameObject("DataManager").AddComponent<DataManager>();
        Assert.True(dm.LoadAllTables(), dm.LoadError?.Message);
        _ = GameStartManager.Instance;
        Pd = PlayerDate.Instance;
        // The kit's times are wall times of the service zone (the device runs at UTC+8).
        Pd.dateTimeGet = GameClock.FromServiceZone(start);
        Pd.isGetTimeSuccess = true;
        Pd.LoadPlayerState();
        before?.Invoke(Pd);
        Main = new Main();
        main?.Invoke(Main);
        UpdateManager.Instance.AddUpdateView(Main);
        Main.CreateView(-1);
        ObjectEmitManager.Instance.Init();
    }

    public HeadlessHost Host { get; }
    public PlayerDate Pd { get; }
    public Main Main { get; }
    public GComponent View => Main.MainView;

    /// <summary>A child of the battle screen, or of its button groups, by name.</summary>
    public GObject Child(string name) =>
        View.GetChild(name)
        ?? View.GetChild<GComponent>("mainLeftBtn").GetChild(name)
        ?? View.GetChild<GComponent>("mainRightBtn").GetChild(name)
        ?? throw new InvalidOperationException("no child " + name);

    public void Click(string name) => GRoot.Inst.Click(Child(name));

    public string Text(string name) => ((GTextField)Child(name)).Text;

    public double Coin => Pd.Coin;

    /// <summary>Floating texts waiting for their start.</summary>
    public IReadOnlyList<string> Pending => ObjectEmitManager.Instance.PendingTexts.ToList();

    /// <summary>Floating texts on screen now.</summary>
    public IReadOnlyList<string> Floating =>
        ObjectEmitManager.Instance.view!.Children.OfType<ObjectEmitComponent>().Select(c => c.Text).ToList();

    /// <summary>Damage numbers on screen now, newest last.</summary>
    public IReadOnlyList<string> HitNumbers =>
        EmitManager.Instance.view!.Children.OfType<EmitComponent>().Select(c => c.Text).ToList();

    /// <summary>Puts the player on <paramref name="level"/> and <paramref name="position"/> with that level's boss hit points.</summary>
    public static void Place(PlayerDate pd, double level, int position)
    {
        pd.Level = level;
        pd.LevelSmall = position;
        pd.GetPlayer().monsterMaxBlood = MonsterBloodGrowth.StartBlood;
        pd.SetMonsterBlood(level);
        pd.MonsterMaxBlood = pd.GetPlayer().monsterMaxBlood;
        pd.LevelMax = 1;
    }

    public void Dispose() => Host.Dispose();
}
