/*
 * Runs the gift-code screen over a battle against a service that is either a LocalHttpServer,
 * reached through a real HTTP handler, or a FakeHttpHandler that records requests. Kit points the
 * game's settings at the service, and Redeem enters a code and pumps the host until the confirm
 * button is back. The tests then compare the text in the input with the diamonds, the screen's
 * errNum and the number of requests. The service address has to be known before Kit is called, and
 * the kit must exist before the screen that sits on it.
 */
using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using Tapblade.Engine;
using Tapblade.Engine.Ui;
using Tapblade.Game.Tests.Battle;
using Tapblade.Game.Tests.time;

namespace Tapblade.Game.Tests.Services;

/// <summary>Codes outside the table go to the gift-code service; these run it on 127.0.0.1.</summary>
public class GiftCodeServiceTests
{
    /// <summary>
    /// Diamonds for one unit of a paid good, 10 + 100. It holds only with the values Kit sets: a
    /// box bonus of 10 and a rune level of 0, which keeps the multiplier out.
    /// </summary>
    private const double Share = 110;

    /// <summary>A battle whose gift-code service is at <paramref name="url"/>; requests give up after <paramref name="timeoutSeconds"/> (long, but for the time-out test).</summary>
    private static BattleKit Kit(string url, HttpMessageHandler? http = null, int timeoutSeconds = 10)
    {
        var kit = new BattleKit(pd =>
        {
            pd.DiamondBoxAddNum = 10;
            pd.FuwenBaoxianLevel = 0;
        }, http: http ?? new SocketsHttpHandler());
        // The settings are written after the battle is built but before a code is entered, which
        // is when the request needs them.
        kit.Host.Context.Settings.Set(ReddemCodeManager.UrlSetting, url);
        kit.Host.Context.Settings.Set("httpTimeoutSeconds", System.Text.Json.Nodes.JsonNode.Parse(timeoutSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        // The slash in the id is deliberate input: the signed-request test expects it to be gone
        // from character_id, "ab/cd" being sent as "abcd".
        PlayManager.Instance.SetTapProfile(new TapProfile("ab/cd", "Ann"));
        return kit;
    }

    /// <summary>Types the code, presses confirm and waits (in real time) until the button is back.</summary>
    private static string Redeem(BattleKit kit, GiftCodeScreen screen, string code)
    {
        var shown = screen.Enter(code);
        // Checked before the host is pumped, so it sees the state while the answer is still
        // outstanding. A code refused on the spot never hides the button and fails here; tests of
        // such codes call Enter or click the button themselves.
        Assert.True(screen.ConfirmHidden, "the button hides while the request runs");
        Assert.True(TimeTestKit.Pump(kit.Host, () => screen.ConfirmShown, 15), "the button came back");
        // Read again after the wait, because the text Enter returned was taken before the answer
        // had been handled.
        return screen.Input.Text;
    }

    private static string Json(string body) => LocalHttpServer.Response("Content-Type: application/json\r\n", body);

    [Fact]
    public void An_accepted_code_pays_its_goods_and_the_request_is_signed_and_safe()
    {
        const string answer = "{\"activity_id\":\"7\",\"success\":true,\"timestamp\":1700000000,"
            + "\"content_obj\":[{\"name\":\"钻石\",\"number\":2},{\"name\":\"金币\",\"number\":9},{\"name\":\"材料\",\"number\":1}]}";
        using var server = new LocalHttpServer(() => Json(answer));
        using var kit = Kit(server.Url);
        var screen = new GiftCodeScreen(kit);
        var diamonds = kit.Pd.Diamond;
        // The quote, brace, backslash and comma would break or change the JSON body if the code
        // were pasted in unescaped; parsing the body and comparing gift_code below shows that it
        // arrives whole.
        const string code = "gift\"}\\,x";

        Assert.Equal("奖励领取成功110钻石", Redeem(kit, screen, code));
        // The message names 110, but the balance grows by three shares, 3 × 110 = 330, so the text
        // alone does not tell what the whole answer paid.
        Assert.Equal(diamonds + 3 * Share, kit.Pd.Diamond);
        Assert.Equal(50, kit.Pd.GetAd);
        Assert.Empty(kit.Pd.GetRedeemListGet());            // service codes are the service's business
        Assert.Equal(0, screen.View.errNum);

        var request = server.LastRequest;
        Assert.StartsWith("POST ", request, StringComparison.Ordinal);
        Assert.Contains("Content-Type: application/json", request, StringComparison.OrdinalIgnoreCase);
        // The body starts after the blank line that ends the headers; 4 is the length of
        // "\r\n\r\n".
        using var body = JsonDocument.Parse(request[(request.IndexOf("\r\n\r\n", StringComparison.Ordinal) + 4)..]);
        var root = body.RootElement;
        // EnumerateObject keeps document order, so this pins the order of the fields as well as
        // their names, and an added field fails too.
        Assert.Equal(["client_id", "gift_code", "character_id", "nonce_str", "timestamp", "sign"], root.EnumerateObject().Select(p => p.Name));
        var settings = kit.Host.Context.Settings;
        Assert.Equal(settings.GetString(ReddemCodeManager.ClientIdSetting, ""), root.GetProperty("client_id").GetString());
        Assert.Equal(code, root.GetProperty("gift_code").GetString());
        Assert.Equal("abcd", root.GetProperty("character_id").GetString());
        var stamp = root.GetProperty("timestamp").GetInt32();
        // The expected signature is computed from the timestamp that was sent, so the check does
        // not depend on the clock.
        Assert.Equal(ReddemCodeManager.GetSign(stamp, settings.GetString(ReddemCodeManager.NonceSetting, ""),
            settings.GetString(ReddemCodeManager.ClientIdSetting, "")), root.GetProperty("sign").GetString());
        // The fallback "@" keeps the check meaningful if the setting is missing, since every line
        // contains an empty text.
        Assert.DoesNotContain(Log.Recent, l => l.Contains(settings.GetString(ReddemCodeManager.ClientIdSetting, "@"), StringComparison.Ordinal));
    }

    /// <summary>
    /// A fixed result for fixed input. The request test above calls GetSign on both sides and so
    /// would not notice a change in the algorithm.
    /// </summary>
    [Fact]
    public void The_signature_is_sha1_of_time_nonce_and_client_in_lower_hex() =>
        Assert.Equal("aaddeacaf8aac84d0ecaa9a6d57271a544d7a6d3", ReddemCodeManager.GetSign(1700000000, "K7Q2X", "tb7q2m9x4k1c8v5n3z"));

    /// <summary>
    /// Each row is a whole HTTP answer. Known error codes are accepted as a string or a number, and
    /// an unlisted one such as "123" gives the general message. Goods must be a list of objects
    /// with whole, non-negative numbers: null, -50 and 1.5 are refused. A 500 or 502 counts as a
    /// bad answer whatever its body says, even one that reports success.
    /// </summary>
    public static TheoryData<string, string> Refusals => new()
    {
        // raw answer, message
        { LocalHttpServer.Response("", "{\"error\":\"100016\",\"message\":\"bad\",\"info\":{\"dev_message\":\"d\",\"hint\":\"h\"}}", "400 Bad Request"), "该礼包码无效" },
        { LocalHttpServer.Response("", "{\"error\":100025,\"message\":\"used\"}", "400 Bad Request"), "礼包码已经兑换过了" },
        { LocalHttpServer.Response("", "{\"error\":\"123\"}", "403 Forbidden"), "其他" },
        { Json("{\"error\":\"100008\",\"message\":\"late\"}"), "礼包码已经过期了" },       // a refusal with a 200 status
        { Json("<html>gateway</html>"), ReddemCodeManager.BadAnswerText },
        { Json(""), ReddemCodeManager.BadAnswerText },
        { Json("[]"), ReddemCodeManager.BadAnswerText },
        { Json("{\"success\":false,\"content_obj\":[{\"name\":\"钻石\",\"number\":5}]}"), ReddemCodeManager.BadAnswerText },
        { Json("{\"success\":true}"), ReddemCodeManager.BadAnswerText },
        { Json("{\"success\":true,\"content_obj\":[null]}"), ReddemCodeManager.BadAnswerText },
        { Json("{\"success\":true,\"content_obj\":[{\"name\":\"钻石\",\"number\":-50}]}"), ReddemCodeManager.BadAnswerText },
        { Json("{\"success\":true,\"content_obj\":[{\"name\":\"钻石\",\"number\":1.5}]}"), ReddemCodeManager.BadAnswerText },
        { LocalHttpServer.Response("", "{\"success\":true,\"content_obj\":[{\"name\":\"钻石\",\"number\":5}]}", "500 Internal Server Error"), ReddemCodeManager.BadAnswerText },
        { LocalHttpServer.Response("", "{\"error\":\"x1\"}", "502 Bad Gateway"), ReddemCodeManager.BadAnswerText },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_refused_or_malformed_answer_pays_nothing_says_why_and_gives_the_button_back(string raw, string message)
    {
        using var server = new LocalHttpServer(() => raw);
        using var kit = Kit(server.Url);
        var screen = new GiftCodeScreen(kit);
        var diamonds = kit.Pd.Diamond;

        var said = Redeem(kit, screen, "NOTATABLECODE");
        // Assert.True instead of Assert.Equal, so that a failure also prints the HTTP lines of the
        // log.
        Assert.True(message == said, $"{said}; " + string.Join(" / ", Log.Recent.Where(l => l.Contains("HTTP", StringComparison.Ordinal))));
        Assert.Equal(diamonds, kit.Pd.Diamond);
        Assert.Equal(1, screen.View.errNum);
        // Exactly one request: a refusal is not retried.
        Assert.Equal(1, server.Requests);
    }

    [Fact]
    public void No_answer_in_time_is_a_network_message()
    {
        // The null answer leaves the request open, so the one-second limit below is what ends it.
        // A time-out raises errNum just as a refusal does.
        using var server = new LocalHttpServer(() => null);
        using var kit = Kit(server.Url, timeoutSeconds: 1);
        var screen = new GiftCodeScreen(kit);
        Assert.Equal(ReddemCodeManager.NoServiceText, Redeem(kit, screen, "SLOWCODE"));
        Assert.Equal(1, screen.View.errNum);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void No_network_is_a_network_message_and_no_service_address_says_the_service_is_off(bool closedPort)
    {
        var url = "";
        if (closedPort)
        {
            // Port 0 makes the system pick a free port. It is read while the listener runs, and
            // once that stops nobody should be listening there, so the connection fails.
            var probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            url = $"http://127.0.0.1:{((IPEndPoint)probe.LocalEndpoint).Port}/api/v1.0/cdk/game/submit-simple";
            probe.Stop();
        }
        using var kit = Kit(url);
        var screen = new GiftCodeScreen(kit);
        // Redeem fits only the closed port, where a request starts and the button hides. Without
        // an address the button stays, so the other branch calls Enter.
        if (closedPort) Assert.Equal(ReddemCodeManager.NoServiceText, Redeem(kit, screen, "OFFLINECODE"));
        else
        {
            // No address at all is a build without the service (the desktop download): said at once, nothing sent.
            Assert.Equal(ReddemCodeManager.ServiceOffText, screen.Enter("OFFLINECODE"));
            Assert.True(screen.ConfirmShown);
        }

        // The answer does not cost the player the code: back in the field it is there to send again.
        GRoot.Inst.Click(screen.Input);
        // Clicking the field swaps the message for the code typed before, and the next character
        // is added to it, so both the shown text and _redeemCode must have been restored.
        Assert.Equal("OFFLINECODE", screen.Input.Text);
        GRoot.Inst.OnTextInput("2");
        Assert.Equal("OFFLINECODE2", screen.View._redeemCode);
    }

    [Fact]
    public void After_twenty_one_refusals_the_button_stays_away_and_nothing_is_sent()
    {
        const string url = "https://gift.test/api/v1.0/cdk/game/submit-simple";
        var fake = new Tapblade.Engine.Hosting.FakeHttpHandler().On(url, 400, "{\"error\":\"100016\"}");
        using var kit = Kit(url, fake);
        var screen = new GiftCodeScreen(kit);
        // Redeem waits for the button after every refusal, the last one included. The limit
        // therefore shows only at the press that follows.
        for (var i = 0; i < RedeemCodeView.MaxServiceErrors; i++) Assert.Equal("该礼包码无效", Redeem(kit, screen, "WRONG" + i));
        Assert.Equal(21, screen.View.errNum);

        // Enter and not Redeem, because the button is not expected back and Redeem would wait in
        // vain. The frame after it gives the host a chance to send something or restore the
        // button.
        screen.Enter("WRONG-AGAIN");
        kit.Host.Frame(0.1);
        Assert.True(screen.ConfirmHidden);
        Assert.Equal(21, fake.Requests.Count);
    }

    [Fact]
    public void An_empty_field_is_refused_on_screen_and_nothing_is_sent()
    {
        const string url = "https://gift.test/api/v1.0/cdk/game/submit-simple";
        var fake = new Tapblade.Engine.Hosting.FakeHttpHandler();
        using var kit = Kit(url, fake);
        // Null leaves the field untouched, while the other two are written straight into
        // _redeemCode. A new screen each time keeps the last message from satisfying the next
        // check.
        foreach (var typed in new string?[] { null, "", "   " })
        {
            var screen = new GiftCodeScreen(kit);
            if (typed != null) screen.View._redeemCode = typed;
            Tapblade.Engine.Ui.GRoot.Inst.Click(screen.Confirm);
            Assert.Equal(RedeemCodeView.EmptyCodeText, screen.Input.Text);
        }
        Assert.Empty(fake.Requests);
    }

    [Fact]
    public void A_service_answer_with_line_breaks_cannot_forge_log_lines()
    {
        const string url = "https://gift.test/api/v1.0/cdk/game/submit-simple";
        // A raw line break between members and an escaped one inside a text, both valid JSON.
        var forged = "{\"error\":\"100016\",\n\"x\":\"2026-01-01 00:00:00.000 [ERROR] forged\",\"hint\":\"y\\n2026-01-01 00:00:00.000 [ERROR] forged\\u202e\"}";
        var fake = new Tapblade.Engine.Hosting.FakeHttpHandler().On(url, 400, forged);
        using var kit = Kit(url, fake);
        var screen = new GiftCodeScreen(kit);
        Assert.Equal("该礼包码无效", Redeem(kit, screen, "WRONG"));
        // Covers both breaks in the answer: the raw one would leave an entry with a line feed, the
        // escaped one appears only after decoding. U+202E reverses the direction of displayed text
        // and must not reach the log either.
        Assert.DoesNotContain(Tapblade.Engine.Log.Recent, l => l.StartsWith("2026-01-01") || l.Contains('\n') || l.Contains('\u202e'));
        Assert.Contains(Tapblade.Engine.Log.Recent, l => l.Contains("[ERROR] forged"));           // still there, on its own line no more
    }

    [Theory]
    [InlineData("a\u0001b")]
    [InlineData("lone surrogate")]
    public void Text_that_is_no_code_is_refused_without_a_request(string code)
    {
        // A broken surrogate pair does not survive the test runner's argument passing.
        if (code == "lone surrogate") code = "\ud800x";
        const string url = "https://gift.test/api/v1.0/cdk/game/submit-simple";
        var fake = new Tapblade.Engine.Hosting.FakeHttpHandler();
        using var kit = Kit(url, fake);
        var screen = new GiftCodeScreen(kit);
        screen.View._redeemCode = code;
        Tapblade.Engine.Ui.GRoot.Inst.Click(screen.Confirm);
        Assert.Equal("输入有误", screen.Input.Text);
        Assert.True(screen.ConfirmShown);
        // Refusing a text locally does not count towards the service error limit, unlike a refusal
        // by the service.
        Assert.Equal(0, screen.View.errNum);
        Assert.Empty(fake.Requests);
    }

    [Fact]
    public void The_input_takes_no_more_than_the_service_accepts_and_a_longer_code_is_not_sent()
    {
        const string url = "https://gift.test/api/v1.0/cdk/game/submit-simple";
        var fake = new Tapblade.Engine.Hosting.FakeHttpHandler();
        using var kit = Kit(url, fake);
        var screen = new GiftCodeScreen(kit);
        Assert.Equal(ReddemCodeManager.MaxCodeLength, screen.Input.MaxLength);
        Assert.True(ReddemCodeManager.IsSendable(new string('q', ReddemCodeManager.MaxCodeLength)));
        // The emoji is a complete surrogate pair, so it passes where a lone half is refused.
        Assert.True(ReddemCodeManager.IsSendable("礼包😀码"));
        // Setting _redeemCode directly gets past the input's MaxLength and reaches the second
        // check, the one made on confirming.
        screen.View._redeemCode = new string('q', ReddemCodeManager.MaxCodeLength + 1);
        Tapblade.Engine.Ui.GRoot.Inst.Click(screen.Confirm);
        Assert.Equal("输入有误", screen.Input.Text);
        Assert.Empty(fake.Requests);
    }

    [Fact]
    public void Closing_the_screen_while_the_request_runs_still_pays_and_nothing_breaks()
    {
        using var server = new LocalHttpServer(() => Json("{\"success\":true,\"content_obj\":[{\"name\":\"钻石\",\"number\":1}]}"));
        using var kit = Kit(server.Url);
        var screen = new GiftCodeScreen(kit);
        var diamonds = kit.Pd.Diamond;
        screen.Enter("CLOSEDCODE");
        screen.View.CloseView();
        // The view is closed, so the wait watches the balance and not the button. The payment
        // needs only the host to keep running.
        Assert.True(TimeTestKit.Pump(kit.Host, () => kit.Pd.Diamond > diamonds, 5));
        Assert.Equal(diamonds + Share, kit.Pd.Diamond);
    }
}
