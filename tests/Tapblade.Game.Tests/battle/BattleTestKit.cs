using Tapblade.Engine;
using Tapblade.Engine.Hosting;
using Tapblade.Engine.Storage;
using Tapblade.Engine.Ui;
using Tapblade.Tests.Shared;

namespace Tapblade.Game.Tests.Battle;

/// <summary>
/// The battle screen on the shipped tables, reached by the game's own start: the start scene, the
/// tables, network time (answered with <c>now</c>), the player state, consent on the privacy box,
/// then the battle screen. The login is started but never answers, so no account is signed in.
/// <paramref name="before"/> shapes the player state once it has loaded, before the screen exists;
/// <paramref name="main"/> sees the screen before it builds its view.
/// </summary>
internal sealed class BattleKit : IDisposable
{
    public static readonly DateTime Day1 = new(2026, 3, 5, 9, 0, 0);

    /// <summary>
    /// <paramref name="secure"/> and <paramref name="plain"/> carry the player's stores from one
    /// start to the next; <paramref name="now"/> is the time of this start as the device clock
    /// shows it (the time sources answer the same moment);
    /// <paramref name="http"/> replaces the scripted HTTP (a real handler reaches local test servers);
    /// an offline result screen at the start is taken unless <paramref name="takeOfflineEarnings"/> is false.
    /// </summary>
    public BattleKit(Action<PlayerDate>? before = null, int seed = 12345, Action<Main>? main = null, IPlainStore? plain = null,
        ISecureStore? secure = null, DateTime? now = null, HttpMessageHandler? http = null, bool takeOfflineEarnings = true,
        SystemLanguage language = SystemLanguage.ChineseSimplified)
    {
        var start = now ?? Day1;
        Http = http == null ? new FakeHttpHandler() : null;
        Host = new HeadlessHost(new HeadlessOptions
        {
            Seed = seed,
            StartTime = start,
            PlainStore = plain,
            SecureStore = secure,
            Settings = GameStarter.Settings(),
            HttpHandler = GameStarter.TimeAnswer(start, http ?? Http!),
            Language = language,
        });
        Main view;
        (StartUp, view) = GameStarter.ToBattle(Host, before, main);
        Pd = PlayerDate.Instance;
        Main = view;
        if (takeOfflineEarnings && GRoot.Inst.GetChild("OfflineView") != null) TakeOfflineEarnings();
    }

    /// <summary>A returning player takes what the offline result screen offers, as he would before playing on.</summary>
    private void TakeOfflineEarnings()
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        GButton? Get() => (GRoot.Inst.GetChild("OfflineView") as GComponent)?.GetChild("n57") as GButton;
        while (Get() is not { Enabled: true } && sw.Elapsed.TotalSeconds < 10)
        {
            Host.Frame(1.0 / 60);
            Thread.Sleep(1);   // the simulation runs on a worker
        }
        if (Get() is { Enabled: true } get) GRoot.Inst.Click(get);
        Assert.Null(GRoot.Inst.GetChild("OfflineView"));
    }

    public HeadlessHost Host { get; }
    public StartUp StartUp { get; }
    /// <summary>The scripted HTTP, unless the test gave a handler of its own.</summary>
    public FakeHttpHandler? Http { get; }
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
        ObjectEmitManager.Instance.Shown.Select(c => c.Text).ToList();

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
