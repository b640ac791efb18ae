/*
 * Writes the given layouts and stub pictures into a uniquely named temp folder before it starts
 * the headless host on it, so a test finds them in place, and takes host and folder down again on
 * disposal.
 */
using Tapblade.Engine.Hosting;

namespace Tapblade.Engine.Tests.Ui;

/// <summary>A throw-away assets folder with a UI package "T" written by the test, and a host on it.</summary>
internal sealed class UiFixture : IDisposable
{
    public UiFixture(Dictionary<string, string> layouts, params string[] pictures)
    {
        AssetsDir = Path.Combine(Path.GetTempPath(), "tapblade-ui-" + Guid.NewGuid().ToString("N"));
        var pkg = Path.Combine(AssetsDir, "ui", "T");
        Directory.CreateDirectory(pkg);
        foreach (var (name, json) in layouts) File.WriteAllText(Path.Combine(pkg, name + ".json"), json);
        foreach (var p in pictures)
        {
            var file = Path.Combine(AssetsDir, p + ".png");
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllBytes(file, new byte[] { 0x89, 0x50, 0x4E, 0x47 });
        }
        Host = new HeadlessHost(new HeadlessOptions { AssetsDir = AssetsDir });
    }

    public string AssetsDir { get; }
    public HeadlessHost Host { get; }

    public void Dispose()
    {
        Host.Dispose();
        // The host is disposed first; a folder that still cannot be deleted raises IOException,
        // which must not fail the test.
        try { Directory.Delete(AssetsDir, true); } catch (IOException) { }
    }
}
