/*
 * Checks the shipped settings file, the settings loader's data-folder override, and what two
 * screens do when an online service has no address. The loader tests compare raw JSON with an
 * exact member list, then load an older file placed in a temporary folder. The screen tests drive
 * a BattleKit and replace its way out, an HTTP handler or the URL opener, with a recorder, so that
 * "nobody was asked" can be asserted.
 */
using System.Text.Json.Nodes;
using Tapblade.Engine;
using Tapblade.Engine.Ui;
using Tapblade.Game.Tests.Battle;
using Tapblade.Game.Tests.Services;

namespace Tapblade.Game.Tests.Data;

/// <summary>
/// What assets/config.json ships: only what the desktop game uses. The phone builds' settings
/// (channel flags, store pages, a gift-code service, a chat group, advertising ids) are off, the
/// screens that would use them say so, and a data-folder config.json of an older build still
/// switches them on.
/// </summary>
public class ShippedSettingsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so each one gets its own empty folder and no
    /// override leaks into the next.
    /// </summary>
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("tapblade-settings-");

    public void Dispose()
    {
        // A folder that cannot be deleted, for example because a file is still open, must not turn
        // a passed test red.
        try { _dir.Delete(true); } catch (IOException) { }
    }

    [Fact]
    public void The_shipped_settings_hold_only_what_the_desktop_game_reads()
    {
        // Reads the raw JSON instead of going through Settings, since only the raw member names
        // can show an extra setting.
        var shipped = JsonNode.Parse(File.ReadAllText(Path.Combine(DataPaths.DefaultAssets(), "config.json")))!.AsObject();
        var desktop = new[]
        {
            "isOpenTapTapSdk", "dataAssetKey", "exportFileKey", "secureStoreSecret", "timeSourceDateUrl", "timeSourceStampUrl",
            "httpTimeoutSeconds", "adVideoSeconds", "antiAddictionResultCode",
        };
        // Both sides are sorted, so file order is free, but one missing or one extra member fails.
        // Keys starting with an underscore are left out of the comparison.
        Assert.Equal(desktop.Order(), shipped.Select(p => p.Key).Where(k => !k.StartsWith('_')).Order());
    }

    [Fact]
    public void A_data_folder_config_of_an_older_build_is_still_read_member_by_member()
    {
        // A tester's copy of the 1.0.0 shipped file, with its phone members, as the data folder's override.
        File.Copy(Path.Combine(AppContext.BaseDirectory, "fixtures", "config-1.0.0-shipped.json"), Path.Combine(_dir.FullName, "config.json"));
        var settings = Settings.Load(DataPaths.DefaultAssets(), _dir.FullName);
        Assert.Equal("https://gift.tapblade.example/api/v1.0/cdk/game/submit-simple", settings.GetString(ReddemCodeManager.UrlSetting, ""));
        Assert.Equal("https://www.taptap.cn/app/220917", settings.GetString("storeUrlTapTap", ""));
        Assert.Equal("https://qm.qq.com/q/tapblade", settings.GetString(ChatGroupDialog.ChatGroupSetting, ""));
        Assert.Equal("QJGQeJUYgghkJPrG", settings.GetString("dataAssetKey", ""));
        // The default passed here is true, so a false answer can only come from a file. The
        // empty-string and 0 defaults around it work the same way.
        Assert.False(settings.GetBool("isIosSdk", true));
        Assert.Equal(500, settings.GetInt("antiAddictionResultCode", 0));
    }

    [Fact]
    public void Without_a_gift_code_service_a_code_that_is_not_built_in_is_refused_at_once_and_asks_nobody()
    {
        var posted = 0;
        // Counts POST requests alone; other requests sent through the kit do not disturb the
        // count.
        using var kit = new BattleKit(http: new CountingHandler(r => { if (r.Method == HttpMethod.Post) posted++; }));
        var screen = new GiftCodeScreen(kit);
        Assert.Equal(Texts.Of(ReddemCodeManager.ServiceOffText), screen.Enter("notacode123"));
        Assert.True(screen.ConfirmShown, "the button is usable again");
        Assert.Equal(0, posted);
    }

    [Theory]
    [InlineData("like", SettingView.NoStorePageText)]
    [InlineData("strategy", ChatGroupDialog.NoChatGroupText)]
    public void The_store_and_chat_group_buttons_say_there_is_none_instead_of_opening_nothing(string button, string text)
    {
        using var kit = new BattleKit();
        var opened = new List<string>();
        // Answers true as if the page had opened, and records the address so the test can prove
        // that no call came.
        kit.Host.Context.OpenUrlHandler = url => { opened.Add(url); return true; };
        kit.Click("tab4");
        var settings = Assert.IsType<SettingView>(kit.Main.GetTabView(Main.TabSetting)).Component!;
        GRoot.Inst.Click(settings.GetChild(button)!);
        // The chat group button opens a dialog first, and the message comes only from the button
        // inside it; the store button answers directly.
        if (button == "strategy")
        {
            var dialog = GRoot.Inst.GetChild("IntroduceView") as GComponent;
            Assert.NotNull(dialog);
            GRoot.Inst.Click(dialog!.GetChild("n52")!);
        }
        Assert.Empty(opened);
        Assert.Contains(Texts.Of(text), kit.Pending);
    }

    /// <summary>
    /// Answers 404 without touching the network. The task is already complete when returned, so the
    /// callback has run before the caller gets it.
    /// </summary>
    private sealed class CountingHandler(Action<HttpRequestMessage> onSend) : HttpMessageHandler
    {
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            onSend(request);
            return Task.FromResult(new HttpResponseMessage(System.Net.HttpStatusCode.NotFound));
        }
    }
}
