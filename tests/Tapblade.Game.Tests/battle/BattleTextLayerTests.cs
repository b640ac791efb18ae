using Tapblade.Tests.Shared;
using Tapblade.Engine.Ui;

namespace Tapblade.Game.Tests.Battle;

/// <summary>
/// The fight goes on behind every dialog: its coins, drops and skill banners must float under the
/// dialog, never over its text, while what a dialog answers the player floats above it.
/// </summary>
public class BattleTextLayerTests
{
    /// <summary>Every monster falls to the next hit, so coins and drops float all the time.</summary>
    private static void Fight(BattleKit k, double seconds)
    {
        for (var t = 0.0; t < seconds; t += 1.0 / 30)
        {
            k.Pd.MonsterBlood = Math.Min(k.Pd.MonsterBlood, 1);
            k.Host.Frame(1.0 / 30);
        }
    }

    private static IEnumerable<ObjectEmitComponent> TextsIn(GObject layer) =>
        layer is GComponent c ? c.Children.OfType<ObjectEmitComponent>().Where(t => t.Alpha > 0) : [];

    /// <summary>Fails when a floating text is drawn in a layer of the root above <paramref name="dialog"/>.</summary>
    private static void NothingOver(GComponent dialog, string name)
    {
        var root = GRoot.Inst.Children.ToList();
        var at = root.IndexOf(dialog);
        Assert.True(at >= 0, name + " is not open");
        var over = root.Skip(at + 1).SelectMany(TextsIn).Select(t => t.Text).ToList();
        Assert.True(over.Count == 0, $"{name}: battle texts over the dialog: {string.Join(", ", over)}");
        var battle = ObjectEmitManager.Instance.battleView!;
        Assert.True(root.IndexOf(battle) < at, name + ": the battle layer lies above the dialog");
    }

    private static GComponent? NewDialog(HashSet<GObject> before) =>
        GRoot.Inst.Children.LastOrDefault(c => !before.Contains(c) && c is GComponent { ResourceUrl: not null, IsDisposed: false }) as GComponent;

    private static void CloseAllBut(HashSet<GObject> keep)
    {
        foreach (var extra in GRoot.Inst.Children.Where(c => !keep.Contains(c) && c is GComponent { ResourceUrl: not null }).ToList())
            extra.Dispose();
    }

    [Fact]
    public void Every_dialog_opened_during_a_busy_fight_stays_clear_of_its_texts()
    {
        using var k = new BattleKit(pd =>
        {
            BattleKit.Place(pd, 300, 1);
            pd.Coin = 1e12;
            pd.Diamond = 1e6;
            pd.FuwenNum = 1000;
            pd.AddBagItem(10002, 30, false);
        });
        Fight(k, 12);   // the skills have cast, texts float
        var battle = GRoot.Inst.Children.ToHashSet();
        var checkedDialogs = new List<string>();
        var sawBattleTexts = 0;

        // Messages of an earlier press float out before the next dialog opens.
        void Quiet()
        {
            // (a box's reveal pays some seconds after its press): until none came for three seconds.
            for (int i = 0, calm = 0; i < 300 && calm < 15; i++)
            {
                Fight(k, 0.2);
                calm = ObjectEmitManager.Instance.PendingMessages.Any() || TextsIn(ObjectEmitManager.Instance.view!).Any() ? 0 : calm + 1;
            }
        }

        void Check(string name)
        {
            var dialog = NewDialog(battle);
            if (dialog == null) return;
            Fight(k, 1.5);
            sawBattleTexts += TextsIn(ObjectEmitManager.Instance.battleView!).Count();
            NothingOver(dialog, name);
            checkedDialogs.Add(name);
            CloseAllBut(battle);
        }

        foreach (var (name, open) in MainScreens.Openers)
        {
            Quiet();
            open(k.Main);
            Check(name);
        }
        Quiet();
        k.Click("skillDetail");
        Check("skill detail");
        // The dialogs of the tab pages: weapon detail, pet upgrade, the settings' screens and the rest.
        for (var tab = 0; tab < 5; tab++)
        {
            k.Click("tab" + tab);
            var page = k.View.GetChild<GComponent>("tabContent");
            foreach (var button in UiWalk.Buttons(page))
            {
                if (button.IsDisposed || !button.IsShownInTree) continue;
                Quiet();
                GRoot.Inst.Click(button);
                Check($"tab {tab} > {button.Name}");
                k.Click("tab" + tab);
            }
        }
        Assert.True(checkedDialogs.Count >= 15, "only these dialogs opened: " + string.Join(", ", checkedDialogs));
        Assert.True(sawBattleTexts > checkedDialogs.Count, "the fight floated too few texts behind the dialogs: " + sawBattleTexts + " " + string.Join(", ", checkedDialogs));
    }

    [Fact]
    public void A_refusal_from_inside_a_dialog_floats_above_it_while_kill_coins_stay_below()
    {
        using var k = new BattleKit(pd => BattleKit.Place(pd, 300, 1));
        Fight(k, 3);
        var battle = GRoot.Inst.Children.ToHashSet();
        GRoot.Inst.Click(Gear.GearTabs.Row<WeaponItem>(k, "weapon", "weaponList", 0).GetChild("n11")!);
        var dialog = NewDialog(battle)!;
        GRoot.Inst.Click(dialog.GetChild("upCastingBtn")!);   // no casting stone
        Fight(k, 0.5);
        var root = GRoot.Inst.Children.ToList();
        var message = ObjectEmitManager.Instance.view!;
        Assert.Contains(TextsIn(message), t => t.Text.Length > 0);
        Assert.True(root.IndexOf(message) > root.IndexOf(dialog));
        Assert.NotEmpty(TextsIn(ObjectEmitManager.Instance.battleView!));
        NothingOverButMessages(dialog);
    }

    /// <summary>Over the dialog there may be its own messages, nothing the fight floated.</summary>
    private static void NothingOverButMessages(GComponent dialog)
    {
        var root = GRoot.Inst.Children.ToList();
        var fight = TextsIn(ObjectEmitManager.Instance.battleView!).ToHashSet();
        Assert.DoesNotContain(root.Skip(root.IndexOf(dialog) + 1).SelectMany(TextsIn), fight.Contains);
    }
}
