using Tapblade.Engine;
using Tapblade.Engine.Ui;
using Tapblade.Game;

namespace Tapblade.Bench;

/// <summary>
/// Makes the data folder of a player who has played before: the game's own first start (consent,
/// a local account, the battle) run without a window on the real stores of <c>dir</c>, then the
/// player moved to <c>level</c> with the coins of a few hours there and saved. The next start of the
/// game on that folder is a returning player's. A busy player has raised all four skills so far that
/// they are on nearly all the time; one on double speed has hours of it left. <c>pets</c> pets are hired (they stand beside the hero).
/// </summary>
public static class ReturningPlayer
{
    /// <summary>What the player's next start shows beside the battle.</summary>
    public enum Kind { Plain, Busy, Double }

    public static Kind Parse(string? word) => word switch
    {
        "busy" => Kind.Busy,
        "double" => Kind.Double,
        _ => Kind.Plain,
    };

    public static int Make(string dir, double level, Kind kind = Kind.Plain, int pets = 0)
    {
        Directory.CreateDirectory(dir);
        using var ctx = new EngineContext(new EngineOptions { DataDir = dir, AssetsDir = DataPaths.DefaultAssets() });
        ctx.MakeCurrent();
        GameBoot.Start();
        LocalAccountLoginKit.Prompt = () => Task.FromResult<string?>("Bench");

        if (!RunUntil(ctx, () => Find(GRoot.Inst, "n14") is GButton, 20)) return Fail("the privacy box never showed");
        GRoot.Inst.Click(Find(GRoot.Inst, "n14")!);
        if (!RunUntil(ctx, () => PlayerDate.Instance.GetIsInitGame(), 20)) return Fail("the battle was never entered");
        Run(ctx, 6); // past the first game's hint


        var pd = PlayerDate.Instance;
        pd.Level = level;
        pd.LevelSmall = 3;
        pd.MonsterMaxBlood = MonsterBloodGrowth.Compute(MonsterBloodGrowth.StartBlood, level);
        pd.Coin = pd.MonsterMaxBlood * 500;
        // Pets first: the attack below is the same with or without them, so the battles compare.
        for (var i = 0; i < pets && pd.GetPetList().Count < PetParty.Places; i++) pd.BuyPet(i);
        // The pets' attack bonuses multiply the weapons' attack (as RefreshAtk does).
        var petFactor = 1.0;
        foreach (var p in pd.GetPetList())
            foreach (var (attr, v) in new[] { (p.AttrType1, p.Attr1), (p.AttrType2, p.Attr2) })
                if (attr == (int)PetType.Weapon) petFactor *= (v + 100) / 100;
        // An attack that fells an ordinary monster in about five blows, as a player keeps it.
        var sword = pd.GetWeaponInfoList()[0];
        sword.level = 1000;
        pd.WeaponUp(0);
        sword.attack *= pd.MonsterMaxBlood * 0.125 / 5 / Math.Max(1e-9, sword.attackAll * petFactor);
        pd.WeaponUp(0);
        pd.RefreshAtk();
        if (kind == Kind.Busy)
        {
            // Skills raised until their cool-downs hardly outlast what they do: all four are nearly always on.
            for (var i = 0; i < 32; i++) { if (i < 29) pd.SkillUp(0); pd.SkillUp(1); pd.SkillUp(2); pd.SkillUp(3); }
        }
        if (kind == Kind.Double) pd.DoubleSpeedPlayTime = 5 * pd.DoubleSpeedPlayTimeStatic;
        pd.SaveData(true);
        Run(ctx, 1);
        ctx.NotifyQuit();
        Console.WriteLine($"returning player ({kind}) at level {level} (attack {pd.ATK:G4}) made in {dir}");
        return 0;
    }

    private static int Fail(string why)
    {
        Console.Error.WriteLine($"cannot make the returning player: {why}");
        return 1;
    }

    private static void Run(EngineContext ctx, double seconds) => RunUntil(ctx, () => false, seconds);

    /// <summary>Frames at 60 per second of real time (answers from worker threads come back in between).</summary>
    private static bool RunUntil(EngineContext ctx, Func<bool> done, double seconds)
    {
        for (double t = 0; t < seconds; t += 1.0 / 60)
        {
            if (done()) return true;
            ctx.RunFrame(1.0 / 60);
            Thread.Sleep(16);
        }
        return done();
    }

    private static GObject? Find(GComponent c, string name)
    {
        foreach (var o in c.Children)
        {
            if (o.Name == name && o.IsShown) return o;
            if (o is GComponent sub && Find(sub, name) is { } hit) return hit;
        }
        return null;
    }
}
