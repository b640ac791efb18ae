using System.Globalization;
using System.Text.Json;

using Tapblade.Engine.Hosting;
using Tapblade.Engine.Storage;

namespace Tapblade.Game.Tests.time;

/// <summary>
/// What survives a kill: only what each store had committed. A run is started from a saved game
/// and, however it ends, hands back a new saved game made of its committed state alone.
/// </summary>
internal sealed class SavedGame
{
    public Dictionary<string, string> Secure { get; init; } = new(StringComparer.Ordinal);
    public Dictionary<string, object> Plain { get; init; } = new(StringComparer.Ordinal);

    public (MemorySecureStore, MemoryPlainStore) Open()
    {
        var secure = new MemorySecureStore();
        foreach (var (k, v) in Secure) secure.SetString(k, v);
        secure.Save();
        var plain = new MemoryPlainStore();
        foreach (var (k, v) in Plain)
        {
            if (v is int i) plain.SetInt(k, i);
            else plain.SetString(k, (string)v);
        }
        plain.Save();
        return (secure, plain);
    }

    public static SavedGame Committed(MemorySecureStore secure, MemoryPlainStore plain) => new()
    {
        Secure = new Dictionary<string, string>(secure.Committed, StringComparer.Ordinal),
        Plain = new Dictionary<string, object>(plain.Committed, StringComparer.Ordinal),
    };

    /// <summary>A save kept from an older build: its committed stores and the device it was made on.</summary>
    public static (SavedGame Save, string Culture, TimeSpan Offset, DateTime QuitUtc) Fixture(string name)
    {
        var path = Path.Combine(AppContext.BaseDirectory, "fixtures", name);
        var doc = JsonDocument.Parse(File.ReadAllText(path)).RootElement;
        var save = new SavedGame();
        foreach (var p in doc.GetProperty("secure").EnumerateObject()) save.Secure[p.Name] = p.Value.GetString()!;
        foreach (var p in doc.GetProperty("plain").EnumerateObject())
            save.Plain[p.Name] = p.Value.ValueKind == JsonValueKind.Number ? p.Value.GetInt32() : p.Value.GetString()!;
        var offset = TimeSpan.FromHours(doc.GetProperty("utcOffsetHours").GetInt32());
        var quitLocal = DateTime.ParseExact(doc.GetProperty("quitLocal").GetString()!, "yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);
        return (save, doc.GetProperty("culture").GetString()!, offset, DateTime.SpecifyKind(quitLocal - offset, DateTimeKind.Utc));
    }
}

/// <summary>One run of the game's start-up on a saved game: a device (zone, culture, clock) and what the time sources answer.</summary>
internal sealed class Run : IDisposable
{
    private readonly MemorySecureStore _secure;
    private readonly MemoryPlainStore _plain;
    private readonly CultureInfo _culture;

    /// <param name="networkUtc">What the time sources answer; null when none answers.</param>
    public Run(SavedGame save, DateTime deviceUtc, DateTime? networkUtc, TimeSpan? offset = null, string culture = "zh-CN", DateTime? buildDate = null,
        byte[]? stagedImport = null)
    {
        (_secure, _plain) = save.Open();
        _culture = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
        var http = new FakeHttpHandler();
        if (networkUtc is DateTime n)
            http.On(TimeTestKit.DateUrl, 200, "", new Dictionary<string, string> { ["Date"] = TimeTestKit.DateHeader(n) })
                .On(TimeTestKit.StampUrl, 200, TimeTestKit.StampBody(n));
        var zone = offset ?? TimeSpan.FromHours(8);
        Host = TimeTestKit.Host(http, deviceNow: deviceUtc + zone, utcOffset: zone, secure: _secure, plain: _plain, buildDate: buildDate);
        Http = http;
        // A save import copied into the data folder, taken in at this start.
        if (stagedImport != null) File.WriteAllBytes(Path.Combine(Host.Context.DataDir, SaveTransfer.PendingImportFile), stagedImport);
        Assert.True(TimeTestKit.Start(Host));
        Pd = PlayerDate.Instance;
        Pd.SetIsInitGame(true);
    }

    public HeadlessHost Host { get; }
    public FakeHttpHandler Http { get; }
    public PlayerDate Pd { get; }
    public string Committed(string key) => _secure.Committed.TryGetValue(key, out var v) ? v : "";

    /// <summary>The game is killed now: only what was committed is left.</summary>
    public SavedGame Kill() => SavedGame.Committed(_secure, _plain);

    /// <summary>The player closes the window.</summary>
    public SavedGame Quit()
    {
        Host.Quit();
        return Kill();
    }

    public void Dispose()
    {
        Host.Dispose();
        CultureInfo.CurrentCulture = _culture;
    }
}
