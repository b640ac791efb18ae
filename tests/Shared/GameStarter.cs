using System.Globalization;
using Tapblade.Engine;
using Tapblade.Engine.Hosting;
using Tapblade.Engine.Ui;
using Tapblade.Game;

namespace Tapblade.Tests.Shared;

/// <summary>
/// The game's own start on a headless run, for every test that needs the battle screen: the start
/// scene (<see cref="GameBoot.Start"/>), the tables, network time from scripted sources, the player
/// state, consent on the privacy box, the login started but never answered, then the battle screen.
/// </summary>
internal static class GameStarter
{
    public const string DateUrl = "http://date.test/";
    public const string StampUrl = "http://stamp.test/rest/api3.do?api=mtop.common.getTimestamp";
    // The headless device's zone (UTC+8).
    private static readonly TimeSpan DeviceZone = TimeSpan.FromHours(8);

    /// <summary>The shipped settings with the time sources on scripted addresses; the battle does not wait for the login.</summary>
    public static Settings Settings()
    {
        var settings = Tapblade.Engine.Settings.Load(DataPaths.DefaultAssets(), Path.GetTempPath());
        settings.Set("timeSourceDateUrl", DateUrl);
        settings.Set("timeSourceStampUrl", StampUrl);
        settings.Set("isOpenTapTapSdk", false);
        return settings;
    }

    /// <summary>HTTP whose time sources answer the moment the device clock shows as <paramref name="localNow"/>; the rest goes to <paramref name="inner"/>.</summary>
    public static HttpMessageHandler TimeAnswer(DateTime localNow, HttpMessageHandler inner) => new NetworkTimeAnswer(localNow, inner);

    /// <summary>
    /// Starts the game on the current run and runs frames until the battle screen is open.
    /// <paramref name="before"/> shapes the loaded state before the screen exists; <paramref name="main"/>
    /// sees the screen before it builds its view.
    /// </summary>
    public static (StartUp StartUp, Main Main) ToBattle(HeadlessHost host, Action<PlayerDate>? before = null, Action<Main>? main = null)
    {
        var startUp = GameBoot.Start();
        PlatformKits.Login = new SilentLoginKit();
        var loaded = false;
        startUp.PlayerStateReady += _ => loaded = true;
        if (before != null) startUp.PlayerStateReady += before;
        if (main != null) startUp.BattleCreated += main;

        var view = Behaviour.FindObjectOfType<StartView>()!;
        var sw = System.Diagnostics.Stopwatch.StartNew();
        var consented = false;
        while (startUp.State == StartUpState.Starting && sw.Elapsed.TotalSeconds < 10)
        {
            host.Frame(1.0 / 60);
            // A new player agrees on the privacy box once the state has loaded; a returning one
            // goes on after the start screen's wait and fade.
            if (loaded && !consented && GRoot.Inst.GetChild("StartView") is GComponent screen && screen.GetController("c1")?.SelectedIndex == 0)
            {
                consented = true;
                GRoot.Inst.Click(screen.GetChild("n14")!);   // 同意
            }
            if (!loaded) Thread.Sleep(1);   // the time answer arrives on a worker
        }
        Assert.True(startUp.State == StartUpState.Running, startUp.Failure?.ToString() ?? "the battle screen did not open");
        return (startUp, view.MainScreen!);
    }

    private sealed class NetworkTimeAnswer(DateTime localNow, HttpMessageHandler inner) : DelegatingHandler(inner)
    {
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            var url = request.RequestUri!.AbsoluteUri;
            var utc = DateTime.SpecifyKind(localNow - DeviceZone, DateTimeKind.Utc);
            if (url == DateUrl)
            {
                var answer = new HttpResponseMessage(System.Net.HttpStatusCode.OK) { Content = new StringContent("<html></html>") };
                answer.Headers.TryAddWithoutValidation("Date", utc.ToString("ddd, dd MMM yyyy HH:mm:ss 'GMT'", CultureInfo.InvariantCulture));
                return Task.FromResult(answer);
            }
            if (url == StampUrl)
            {
                var ms = new DateTimeOffset(utc).ToUnixTimeMilliseconds().ToString(CultureInfo.InvariantCulture);
                return Task.FromResult(new HttpResponseMessage(System.Net.HttpStatusCode.OK)
                {
                    Content = new StringContent("{\"api\":\"mtop.common.getTimestamp\",\"v\":\"*\",\"ret\":[\"SUCCESS::ok\"],\"data\":{\"t\":\"" + ms + "\"}}"),
                });
            }
            return base.SendAsync(request, cancellationToken);
        }
    }

    /// <summary>An account service that is asked but never answers: the battle runs without a signed-in player.</summary>
    private sealed class SilentLoginKit : ILoginKit
    {
        public void Init(string clientId) { }
        public Task<AccessToken> GetCurrentAccessToken() => new TaskCompletionSource<AccessToken>().Task;
        public Task<AccessToken> Login() => new TaskCompletionSource<AccessToken>().Task;
        public Task<TapProfile> FetchProfile() => new TaskCompletionSource<TapProfile>().Task;
    }
}
