using Raylib_cs;
using Tapblade.Desktop.Rendering;
using Tapblade.Desktop.Text;
using Tapblade.Engine.Hosting;
using Tapblade.Engine.Ui;
using Tapblade.Game;
using Tapblade.Tests.Shared;

namespace Tapblade.Desktop.Tests;

/// <summary>
/// Every dialog over a busy fight, drawn by the window's own renderer, in English and traditional
/// Chinese: the pictures to look at (docs/screens/ holds the copies). Every monster falls to the
/// next hit, so coins, drops and skill banners float behind each dialog while it is shot. It takes
/// a while, so it runs when TAPBLADE_SCREENS names the folder for the pictures.
/// </summary>
[Collection(RaylibInProcess.Name)]
public class DialogShotTests
{
    private const int W = 720, H = 1280;

    [WindowFact]
    public void Every_dialog_over_a_busy_battle()
    {
        var folder = Environment.GetEnvironmentVariable("TAPBLADE_SCREENS");
        if (string.IsNullOrEmpty(folder)) return;
        Directory.CreateDirectory(folder);
        using var onDisplay = TestDisplay.InThisProcess();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(64, 64, "shots");
        try
        {
            foreach (var (language, suffix) in new[] { (2, "en"), (1, "zh-Hant") })
                Shoot(folder, language, suffix);
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    private static void Shoot(string folder, int language, string suffix)
    {
        var day = new DateTime(2026, 3, 5, 9, 0, 0);
        using var host = new HeadlessHost(new HeadlessOptions
        {
            StartTime = day,
            Settings = GameStarter.Settings(),
            HttpHandler = GameStarter.TimeAnswer(day, new FakeHttpHandler()),
        });
        var main = GameStarter.ToBattle(host, pd =>
        {
            pd.SelectLanguage = language;
            pd.Level = 320;
            pd.Coin = 1.23e12;
            pd.Diamond = 98765;
            pd.FuwenNum = 80;
            pd.AddBagItem(10002, 30, false);
            // Back after three hours: the offline result opens with the battle.
            pd.IsShowOfflineView = true;
            pd.TimeSpanOffline = TimeSpan.FromHours(3);
        }).Main;
        using var fonts = GameFonts.Load(host.Context.AssetsDir, host.Context.Settings.GetString("dataAssetKey", ""));
        GRoot.TextMeasurer = fonts.Width;
        using var renderer = new UiRenderer(fonts);
        var target = Raylib.LoadRenderTexture(W, H);
        try
        {
            void Fight(double seconds)
            {
                for (var t = 0.0; t < seconds; t += 1.0 / 30)
                {
                    PlayerDate.Instance.MonsterBlood = Math.Min(PlayerDate.Instance.MonsterBlood, 1);
                    host.Frame(1.0 / 30);
                }
            }
            void Shot(string name)
            {
                GRoot.Inst.OnPointerLeave(); // no tooltip of the last click in the picture
                for (var pass = 0; pass < 3; pass++) // the first passes ask for the pictures and glyphs
                {
                    renderer.Now = Tapblade.Engine.Time.time;
                    renderer.CollectDamage(GRoot.Inst, 1, W, H);
                    renderer.Textures.Finish();
                    if (fonts.Refresh()) continue;
                    Raylib.BeginTextureMode(target);
                    renderer.Draw(GRoot.Inst, new Raylib_cs.Color(18, 26, 48, 255), 1);
                    Raylib.EndTextureMode();
                }
                var image = Raylib.LoadImageFromTexture(target.Texture);
                Raylib.ImageFlipVertical(ref image);
                Raylib.ExportImage(image, Path.Combine(folder, $"{name}-{suffix}.png"));
                Raylib.UnloadImage(image);
            }

            var battle = GRoot.Inst.Children.Where(c => c.Name != "OfflineView").ToHashSet();
            GComponent? Dialog() => GRoot.Inst.Children.LastOrDefault(c => !battle.Contains(c) && c is GComponent { ResourceUrl: not null, IsDisposed: false }) as GComponent;
            void Close()
            {
                foreach (var c in GRoot.Inst.Children.Where(c => !battle.Contains(c) && c is GComponent { ResourceUrl: not null }).ToList()) c.Dispose();
                Fight(1.2); // the messages of the last press float out
            }
            var shot = new HashSet<string>();
            void ShootOpen(string? name = null)
            {
                if (Dialog() is not { } dialog) return;
                name ??= dialog.Name;
                Fight(0.9);
                if (shot.Add(name)) Shot(name);
            }

            // The offline result the start opened, once its reckoning is done.
            for (var i = 0; i < 200 && Dialog() is { } offline && offline.GetChild("n57") is GButton { Enabled: false }; i++)
            {
                Fight(0.1);
                Thread.Sleep(5);
            }
            ShootOpen("OfflineView");
            Close();
            Fight(12); // the skills cast and announce themselves
            Shot("battle");

            foreach (var (name, open) in MainScreens.Openers)
            {
                open(main);
                ShootOpen(name);
                if (name == MainScreens.Speed && Dialog()?.GetChild("n54") is GButton watch)
                {
                    GRoot.Inst.Click(watch); // the rewarded video over the dialog
                    ShootOpen("AdVideoView");
                }
                Close();
            }
            GRoot.Inst.Click(main.MainView.GetChild<GComponent>("mainRightBtn").GetChild("skillDetail")!);
            ShootOpen("SkillInfoView");
            Close();
            new AutoSolveView().CreateView();
            ShootOpen("AutoSolveView");
            Close();
            GRoot.Inst.OnKey(UiKey.Help); // the key list (F1), whose traditional lines have the ideographic space
            ShootOpen("KeysView");
            Close();
            for (var tab = 0; tab < 5; tab++)
            {
                GRoot.Inst.Click(main.MainView.GetChild("tab" + tab)!);
                foreach (var button in UiWalk.Buttons(main.MainView.GetChild<GComponent>("tabContent")))
                {
                    if (button.IsDisposed || !button.IsShownInTree) continue;
                    GRoot.Inst.Click(button);
                    ShootOpen();
                    Close();
                    GRoot.Inst.Click(main.MainView.GetChild("tab" + tab)!);
                }
            }
            Assert.True(shot.Count >= 15, "only these were shot: " + string.Join(", ", shot));
        }
        finally
        {
            Raylib.UnloadRenderTexture(target);
            GRoot.TextMeasurer = null;
        }
    }
}
