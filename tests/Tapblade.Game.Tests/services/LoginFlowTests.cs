/*
 * Tests the login and play-time check that come before the game, using in-memory stores and
 * hand-driven platform services. EnterSdkStart logs the player in, settles a user id and starts
 * the play-time check, whose numeric answer decides between playing, quitting and the quit screen.
 * Results arrive through a callback, usually after the host has run some frames, so tests advance
 * the host before asserting. Stores shared between hosts stand for restarts of the game.
 */
using Tapblade.Engine;
using Tapblade.Engine.Hosting;
using Tapblade.Engine.Storage;

namespace Tapblade.Game.Tests.services;

public class LoginFlowTests
{
    /// <summary>
    /// The device id under the headless host. User ids begin with it, which is how an id made
    /// elsewhere is recognised.
    /// </summary>
    private const string Device = "0123456789abcdef0123456789abcdef";

    /// <summary>A play-time service whose answers the test gives by hand.</summary>
    private sealed class ScriptedAntiAddiction : IAntiAddictionKit
    {
        /// <summary>
        /// Stays null until Init hands over the game's handler, so a test must start the SDK before
        /// it calls this.
        /// </summary>
        public Action<int, string>? Handler;
        public readonly List<string> Startups = new();
        public int Enter, Leave;
        public void Init(AntiAddictionConfig config, Action<int, string> handler) => Handler = handler;
        public void Startup(string userIdentifier) => Startups.Add(userIdentifier);
        public void EnterGame() => Enter++;
        public void LeaveGame() => Leave++;
    }

    /// <summary>
    /// Code 500, the default, is the answer that lets the player in. Passing the same plain store
    /// to a second host keeps the user id from one start to the next.
    /// </summary>
    private static HeadlessHost NewHost(MemoryPlainStore? plain = null, int code = 500)
    {
        var settings = Settings.Empty();
        settings.Set(LocalAntiAddictionKit.CodeSetting, code);
        settings.Set(TapTapSdkManager.ClientIdSetting, "abcdefghij01234567");
        return new HeadlessHost(new HeadlessOptions { PlainStore = plain, Settings = settings });
    }

    /// <summary>
    /// Two hosts share the account store and the plain store, so the second behaves like a restart:
    /// it must log in without a prompt and keep the same user id.
    /// </summary>
    [Fact]
    public void First_login_asks_for_a_name_and_later_starts_use_the_stored_token()
    {
        var accounts = new MemorySecureStore();
        var plain = new MemoryPlainStore();
        string userId;
        using (var host = NewHost(plain))
        {
            var asked = 0;
            PlatformKits.Login = new LocalAccountLoginKit(accounts);
            // The padding and line break show that the name is cleaned before it is stored as the
            // user name.
            LocalAccountLoginKit.Prompt = () => { asked++; return Task.FromResult<string?>("  Ann\n"); };
            var results = new List<bool>();
            TapTapSdkManager.Instance.EnterSdkStart(results.Add);
            host.Advance(0.1);

            Assert.Equal(1, asked);
            Assert.Equal(new[] { true }, results);
            Assert.Equal("Ann", PlayManager.Instance.userName);
            Assert.NotNull(PlayManager.Instance._tapProfile);
            userId = plain.GetString(TapTapSdkManager.UserIdKey);
            Assert.StartsWith(Device, userId);
            // The id must be longer than the device id, so a bare device id is not accepted as a
            // user id.
            Assert.True(userId.Length > Device.Length);
            Assert.Equal(userId, PlayManager.Instance.userIdentifier);
            Assert.True(Log.Contains("TapTap 玩家登录后判断当前玩家可以进行游戏"));
            // The access token is a secret and never reaches the log.
            var token = accounts.GetString("token");
            // Without this check the search below could pass, or fail, for the wrong reason, since
            // each log line contains the empty string.
            Assert.NotEmpty(token);
            Assert.DoesNotContain(Log.Recent, l => l.Contains(token, StringComparison.Ordinal));
        }
        using (var host = NewHost(plain))
        {
            PlatformKits.Login = new LocalAccountLoginKit(accounts);
            // Throwing turns any second prompt into a visible failure instead of a quiet new
            // login.
            LocalAccountLoginKit.Prompt = () => throw new InvalidOperationException("must not ask again");
            var results = new List<bool>();
            TapTapSdkManager.Instance.EnterSdkStart(results.Add);
            host.Advance(0.1);
            Assert.Equal(new[] { true }, results);
            Assert.Equal(userId, plain.GetString(TapTapSdkManager.UserIdKey));
            Assert.True(Log.Contains("TapTap 已登录"));
        }
    }

    /// <summary>
    /// A null name stands for a cancelled dialog. The callback must still be called, with false, so
    /// the caller is not left waiting.
    /// </summary>
    [Fact]
    public void Cancelling_the_login_dialog_reports_false_and_quits()
    {
        using var host = NewHost();
        PlatformKits.Login = new LocalAccountLoginKit(new MemorySecureStore());
        LocalAccountLoginKit.Prompt = () => Task.FromResult<string?>(null);
        var results = new List<bool>();
        TapTapSdkManager.Instance.EnterSdkStart(results.Add);
        host.Advance(0.1);
        Assert.Equal(new[] { false }, results);
        Assert.True(host.QuitRequested);
        Assert.True(Log.Contains("TapTap encounter exception:80002"));
        Assert.True(Log.Contains("TapTap 登录取消"));
    }

    /// <summary>
    /// The stored id has a valid shape but starts with another device's id, as after copying save
    /// data, so a new one must be made.
    /// </summary>
    [Fact]
    public void A_user_id_made_on_another_device_is_replaced()
    {
        var plain = new MemoryPlainStore();
        plain.SetString(TapTapSdkManager.UserIdKey, "ffffffffffffffffffffffffffffffff1700000000000");
        using var host = NewHost(plain);
        PlatformKits.AntiAddiction = new ScriptedAntiAddiction();
        TapTapSdkOtherManager.Instance.EnterSdkStart();
        Assert.StartsWith(Device, plain.GetString(TapTapSdkManager.UserIdKey));
    }

    /// <summary>
    /// Each code must report exactly once. Only 500 reports true and enters the game; 1000, 1001
    /// and 1050 quit; 1030 and 1095 keep the program open behind the quit screen and withdraw the
    /// permission to play.
    /// </summary>
    [Theory]
    [InlineData(500, true, false, false)]
    [InlineData(1000, false, true, false)]
    [InlineData(1001, false, true, false)]
    [InlineData(1050, false, true, false)]
    [InlineData(1030, false, false, true)]
    [InlineData(1095, false, false, true)]
    public void Play_time_codes_decide_between_play_quit_and_the_quit_game_screen(int code, bool mayPlay, bool quits, bool quitScreen)
    {
        using var host = NewHost();
        var kit = new ScriptedAntiAddiction();
        PlatformKits.AntiAddiction = kit;
        PlatformKits.Login = new LocalAccountLoginKit(new MemorySecureStore());
        var results = new List<bool>();
        TapTapSdkManager.Instance.EnterSdkStart(results.Add);
        host.Advance(0.1);
        // Counted before the answer, so the check measures only the entry that this code causes.
        var enterBefore = kit.Enter;

        kit.Handler!(code, "msg");

        Assert.Equal(new[] { mayPlay }, results);
        Assert.Equal(quits, host.QuitRequested);
        var quitScreenOpened = Tapblade.Engine.Ui.GRoot.Inst.Children.Any(c => c.Name == QuitGameView.ComponentName);
        Assert.Equal(quitScreen, quitScreenOpened);
        Assert.Equal(!quitScreen, PlayManager.Instance.GetCanPlayGame());
        Assert.Equal(mayPlay ? enterBefore + 1 : enterBefore, kit.Enter);
    }

    /// <summary>
    /// The first startup comes from EnterSdkStart and the second from code 9002. The unknown code
    /// 4242 must add neither a third startup nor a quit, so the total stays at 2.
    /// </summary>
    [Fact]
    public void Code_9002_starts_the_check_again_with_the_same_id_and_nothing_else()
    {
        using var host = NewHost();
        var kit = new ScriptedAntiAddiction();
        PlatformKits.AntiAddiction = kit;
        TapTapSdkOtherManager.Instance.EnterSdkStart();
        kit.Handler!(9002, "closed");
        kit.Handler!(4242, "unknown");
        Assert.Equal(2, kit.Startups.Count);
        Assert.Equal(kit.Startups[0], kit.Startups[1]);
        Assert.False(host.QuitRequested);
        Assert.True(PlayManager.Instance.GetCanPlayGame());
    }

    [Fact]
    public void The_local_play_time_service_answers_the_configured_code_and_focus_is_reported()
    {
        using var host = NewHost(code: 1050);
        var local = new LocalAntiAddictionKit();
        PlatformKits.AntiAddiction = local;
        TapTapSdkOtherManager.Instance.EnterSdkStart();
        Assert.False(host.QuitRequested);      // the answer comes a frame later
        host.Advance(0.05);
        Assert.True(host.QuitRequested);

        // One trip to the background must be reported as one leave and one return, so that time
        // away is not counted as play.
        host.Background(90);
        Assert.Equal(1, local.LeaveCount);
        Assert.Equal(1, local.EnterCount);
    }

    /// <summary>
    /// Whitespace goes from inside the name as well as from its ends, an empty name becomes the
    /// default one, and 20 characters are cut to 16.
    /// </summary>
    [Theory]
    [InlineData("  玩家\t一号 ", "玩家一号")]
    [InlineData("", "剑客")]
    [InlineData("12345678901234567890", "1234567890123456")]
    public void Display_names_are_cleaned(string raw, string expected)
        => Assert.Equal(expected, LocalAccountLoginKit.CleanName(raw));
}
