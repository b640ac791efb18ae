using Tapblade.Engine;
using Tapblade.Engine.Hosting;
using Tapblade.Game;

namespace Tapblade.Balance;

/// <summary>
/// The whole battle screen on a headless engine: the hero's animation, the skills that cast
/// themselves, bosses, drops and floating texts run as in the game, frame by frame at 60 frames a
/// second of game time. The greedy player looks at the shop twice a second.
/// </summary>
public static class EngineRun
{
    public const double FrameSeconds = 1.0 / 60;
    public const double ShopEvery = 0.5;

    public static RunResult Play(HeadlessHost host, PlayerDate pd, double seconds, Simulation.Options options)
    {
        _ = GameStartManager.Instance;
        var main = new Main();
        UpdateManager.Instance.AddUpdateView(main);
        main.CreateView(-1);
        ObjectEmitManager.Instance.Init();

        var player = new Simulation(pd, options);
        var result = player.Result;
        result.OnBattleScreen = true;
        double clock = 0, nextShop = 0;
        var level = pd.Level;
        while (clock < seconds)
        {
            host.Frame(FrameSeconds);
            clock += FrameSeconds;
            if (pd.Level > level)
            {
                level = pd.Level;
                while (result.LevelReachedAt.Count <= level) result.LevelReachedAt.Add(clock);
            }
            if (clock >= nextShop)
            {
                nextShop = clock + ShopEvery;
                player.ShopNow(clock);
            }
        }
        result.Seconds = clock;
        result.FinalAtk = pd.ATK;
        return result;
    }
}
