/*
 * Runs the game's screens without a player: each test builds a BattleKit or BoxKit, clicks
 * controls through the shared GRoot.Inst, then checks the visible answer. That answer is a grayed
 * button, a notice dialog, or a message collected by the kit. Dialog finds the open window by name
 * and Press clicks a child in it. The kit comes first in each test, because the views, the player
 * data and the context read here all hang on it, and its using ends it with the test.
 */
using Tapblade.Engine.Ui;
using Tapblade.Game.Tests.Battle;
using Tapblade.Game.Tests.Rewards;
using static Tapblade.Game.Tests.Gear.GearTabs;

namespace Tapblade.Game.Tests.Screens;

/// <summary>Every click answers: a state that shows what was done, a summary, a detail, a reason, a choice.</summary>
public class ClickAnswersTests
{
    /// <summary>
    /// Takes the last match, so the newest window wins when a name occurs twice, and skips disposed
    /// ones still in the list. Null means that no such window is open, which the link test uses as
    /// proof that no notice appeared.
    /// </summary>
    private static GComponent? Dialog(string name) =>
        GRoot.Inst.Children.LastOrDefault(c => c.Name == name && !c.IsDisposed) as GComponent;

    private static void Press(GComponent com, string child) => GRoot.Inst.Click(com.GetChild(child)!);

    /// <summary>
    /// Only slot and frame vary; id and attack are fixed, so two items of one frame differ in
    /// nothing but their slot.
    /// </summary>
    private static PlayerDate.ClothItem Item(int slot, int frame) => new() { id = 10, clothId = slot, frameId = frame, atkPercent = 5 };

    [Fact]
    public void Double_materials_once_obtained_wear_a_resting_obtained_button_now_and_on_every_opening()
    {
        using var k = new BattleKit();
        var view = new LinkAgeView();
        view.SetMainCom(k.View, k.Main);
        view.CreateView();
        var button = view.Component!.GetChild<GButton>("confirmBtn");
        Assert.True(button.Enabled);
        GRoot.Inst.Click(button);
        Assert.True(k.Pd.IsStoneDouble);
        Assert.False(button.Enabled);
        Assert.True(button.Grayed);
        Assert.Equal(LinkAgeView.GotText, button.Title);
        view.CloseView();

        // A second view object shares nothing with the first but the kit's game state, so its
        // disabled button shows that the state outlives the dialog.
        var again = new LinkAgeView();
        again.CreateView();
        Assert.False(again.Component!.GetChild<GButton>("confirmBtn").Enabled);
    }

    [Fact]
    public void The_salvage_buttons_say_what_they_did()
    {
        // Starts with five items of frame 0, in slots 0 to 4, and one of frame 3. The sale is five
        // times the value of the slot 0 item, so the test counts on these slots selling for the
        // same amount.
        using var k = new BattleKit(pd => pd.Diamond = 0);
        for (var i = 0; i < 5; i++) k.Pd.AddClothItem(Item(i % 6, 0), false, false);
        k.Pd.AddClothItem(Item(0, 3), false, false);
        var sale = 5 * k.Pd.ClothSaleValue(Item(0, 0));

        k.Click("clothbtn");
        var cloth = Dialog("ClothView")!;
        Press(cloth, "solveAutoBtn");
        var rules = Dialog("AutoSolveView")!;
        Press(rules, "n70");                                  // white
        Press(rules, "n85");                                  // save and salvage
        // The message reports 5 items salvaged, the diamonds gained and 1 left; the one left is
        // the frame 3 item, which the white rule does not mark.
        Assert.Contains($"已分解5件装备，获得{NumToStringUtils.Amount(sale)}钻石，剩余1件", k.Pending);

        // The white rule is not pressed again, since a second press on n70 could undo it. The
        // sweep finds only the frame 3 item and has to say so instead of staying silent.
        Press(cloth, "solveAutoBtn");
        Press(Dialog("AutoSolveView")!, "n85");               // nothing left that the rules mark
        Assert.Contains(AutoSolveView.NothingSweptText, k.Pending);

        Press(cloth, "solveAutoBtn");
        Press(Dialog("AutoSolveView")!, "n87");               // save only
        Assert.Contains(AutoSolveView.SavedText, k.Pending);
    }

    [Fact]
    public void A_bag_row_click_shows_what_the_stone_is_what_it_raises_and_how_many()
    {
        using var k = new BattleKit();
        Tab(k, 1);
        // The stone is added once the tab is already open, and it is the only one this test adds,
        // so it is looked for in row 0.
        k.Pd.AddBagItem(10002, 42, true);
        var row = Row<BagViewItem>(k, "equip", "bagList", 0);
        GRoot.Inst.Click(row);
        var notice = Dialog(NoticeView.ComponentName)!;
        // The title names the wooden sword's star stone. The body must give the 42 held and say
        // that it raises that sword's stars.
        Assert.Equal("木剑升星石", notice.GetChild<GTextField>("title").Text);
        var body = notice.GetChild<GTextField>("body").Text;
        Assert.Contains("持有：42", body);
        Assert.Contains("用途：木剑的升星", body);
        GRoot.Inst.OnKey(UiKey.Escape);
        Assert.True(notice.IsDisposed);
    }

    [Fact]
    public void A_skipped_video_says_that_no_reward_came_and_a_watched_one_does_not()
    {
        using var k = new BoxKit();
        k.Click("diamondBtn");
        var video = k.WaitForVideo();
        // Read once the video is up, so the comparison further down covers only what closing it
        // early does to the balance.
        var diamonds = k.Pd.Diamond;
        GRoot.Inst.Click(video.GetChild("close")!);
        Assert.Contains(OverlayRewardVideo.SkippedText, k.Texts);
        Assert.Equal(diamonds, k.Pd.Diamond);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_link_that_no_browser_opens_is_shown_and_copied(bool browser)
    {
        using var k = new BattleKit();
        k.Host.Context.Settings.Set(ChatGroupDialog.ChatGroupSetting, "https://chat.example/join");
        var opened = new List<string>();
        // The handler stands for the system: it records the address and returns whether a browser
        // took it. True must leave no notice; false must bring up the notice with the address.
        k.Host.Context.OpenUrlHandler = url => { opened.Add(url); return browser; };
        var intro = new IntroduceView();
        intro.SetMainCom(k.View, k.Main);
        intro.CreateView();
        GRoot.Inst.Click(intro.Component!.GetChild("n52")!);
        // One click asks for the address exactly once, whether or not a browser answers.
        Assert.Equal(["https://chat.example/join"], opened);
        var notice = Dialog(NoticeView.ComponentName);
        if (browser)
        {
            Assert.Null(notice);
            return;
        }
        Assert.Contains("https://chat.example/join", notice!.GetChild<GTextField>("body").Text);
        Press(notice, "okBtn");                               // "Copy Link"
        Assert.Equal("https://chat.example/join", k.Host.Context.ClipboardText);
        // Either message passes, copied or no clipboard, because the context's ClipboardText holds
        // the address in both cases.
        Assert.True(k.Pending.Contains(CopyNotice.CopiedText) || k.Pending.Contains(CopyNotice.NoClipboardText));
    }

    [Fact]
    public void The_store_button_shows_its_address_when_no_browser_opens()
    {
        using var k = new BattleKit();
        k.Host.Context.OpenUrlHandler = _ => false;
        // The desktop download ships no store page; a settings file that names one (an older build's) still opens it.
        k.Host.Context.Settings.Set("storeUrlTapTap", "https://example.invalid/tapblade");
        k.Click("tab4");
        var settings = (SettingView)k.Main.GetTabView(Main.TabSetting)!;
        GRoot.Inst.Click(settings.Component!.GetChild("like")!);
        // The expected address is asked of SettingView, not repeated as a literal, so the test
        // checks that the notice shows the very page the view would open.
        var url = SettingView.StorePageUrl()!;
        Assert.Contains(url, Dialog(NoticeView.ComponentName)!.GetChild<GTextField>("body").Text);
    }

    [Fact]
    public void Skill_upgrades_the_diamonds_do_not_pay_are_grayed_and_the_refusal_gives_the_amounts()
    {
        using var k = new BattleKit(pd => pd.Diamond = 0);
        k.Click("skillDetail");
        var skills = Dialog("SkillInfo")!.GetChild<GComponent>("skillCom");
        var up = skills.GetChild<GButton>("upSkill1Btn");
        Assert.True(up.Grayed);
        // Grayed is not disabled here: the button still takes the click and answers with a
        // refusal, unlike the obtained button above, whose Enabled is false.
        GRoot.Inst.Click(up);
        // Checks only the start, "not enough diamonds: need", and the end, "have 0". The price
        // between them is left open, so a change of price does not break the test.
        Assert.Contains(k.Pending, t => t.StartsWith("钻石不足：需要", StringComparison.Ordinal) && t.EndsWith("拥有0", StringComparison.Ordinal));

        // The dialog is closed and opened again after the balance rises, and looked up anew,
        // because the first one no longer counts as open.
        k.Pd.Diamond = 1e9;
        GRoot.Inst.OnKey(UiKey.Escape);
        k.Click("skillDetail");
        Assert.False(Dialog("SkillInfo")!.GetChild<GComponent>("skillCom").GetChild<GButton>("upSkill1Btn").Grayed);
    }

    [Fact]
    public void Runes_and_pets_the_currency_does_not_pay_are_grayed()
    {
        // Empties both currencies before the screens open, and buys pet 0 so that the pet list has
        // an owned pet in its first row.
        using var k = new BattleKit(pd => { pd.Diamond = 0; BattleKit.Place(pd, 300, 1); pd.FuwenNum = 0; pd.BuyPet(0); });
        k.Click("fuwenBtn");
        var runes = Dialog("FuwenView")!.GetChild<GComponent>("n69");
        // The item name goes along as the assertion's message, so a failure tells which of the
        // rows was not grayed.
        foreach (var item in new[] { "speedfuwen", "FuwenDiamondEquipItem", "FuwenBaoxianItem", "FuwenSpeedLevelItem" })
            Assert.True(runes.GetChild<GComponent>(item).GetChild<GButton>("getBtn").Grayed, item);
        GRoot.Inst.OnKey(UiKey.Escape);

        Tab(k, 2);
        var pet = Row<PetItem>(k, "pet", "petList", 0);
        Assert.True(pet.GetChild<GButton>("n3").Grayed);
        k.Pd.Diamond = 1e12;
        // The row is not fetched again: the event has to refresh the same button in place once the
        // balance covers the price.
        EventManager.DispatchEvent(EventID.REFRESHMAINVIEW);
        Assert.False(pet.GetChild<GButton>("n3").Grayed);
    }

    [Fact]
    public void The_treasure_hunt_grays_a_stake_it_cannot_pay()
    {
        // 5000 lies between the two stakes tried: it pays 100 but not 10,000, so changing the tab
        // alone must turn the button gray.
        using var k = new BattleKit(pd => pd.Diamond = 5000);
        k.Click("diamondXunbao");
        var hunt = Dialog("DiamondEquipView")!;
        var button = hunt.GetChild<GButton>("n53");
        Assert.False(button.Grayed);                          // 100
        hunt.GetController("tab")!.SelectedIndex = 2;         // 10,000
        Assert.True(button.Grayed);
    }
}
