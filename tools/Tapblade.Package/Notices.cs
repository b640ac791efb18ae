using System.Text;

namespace Tapblade.Package;

/// <summary>
/// The licence of the game (LICENSE.txt) and the notices of everything else a package carries
/// (THIRD-PARTY-NOTICES.txt): the .NET runtime, raylib, Raylib-cs, the fonts, and the drawing
/// library the pictures were made with. The texts live in licenses/ and assets/fonts.
/// </summary>
internal static class Notices
{
    public const string LicenseFile = "LICENSE.txt", NoticesFile = "THIRD-PARTY-NOTICES.txt";

    /// <summary>Each part of the notices: its title and the file that holds its text.</summary>
    public static readonly (string Title, string[] Path)[] Parts =
    {
        (".NET runtime (inside the program)", new[] { "licenses", "dotnet-runtime-LICENSE.txt" }),
        (".NET runtime: third-party notices", new[] { "licenses", "dotnet-runtime-THIRD-PARTY-NOTICES.txt" }),
        ("raylib (the native window library)", new[] { "licenses", "raylib-LICENSE.txt" }),
        ("Raylib-cs (its C# binding)", new[] { "licenses", "Raylib-cs-LICENSE.txt" }),
        ("DejaVu Sans (font, assets/fonts/DejaVuSans.ttf)", new[] { "assets", "fonts", "DejaVuSans.LICENSE.txt" }),
        ("Droid Sans Fallback (font, assets/fonts/DroidSansFallbackFull.ttf)", new[] { "assets", "fonts", "DroidSansFallbackFull.LICENSE.txt" }),
        ("SkiaSharp (the pictures in assets/Image were drawn with it by the game's own generator; no SkiaSharp code is included)", new[] { "licenses", "SkiaSharp-LICENSE.txt" }),
    };

    /// <summary>Writes both files into <paramref name="dir"/>, with the line ends of <paramref name="newline"/>.</summary>
    public static void Write(string root, string dir, string newline = "\n")
    {
        File.WriteAllText(Path.Combine(dir, LicenseFile), File.ReadAllText(Path.Combine(root, "LICENSE")).ReplaceLineEndings(newline), new UTF8Encoding(false));
        var sb = new StringBuilder();
        sb.Append("Tapblade (无尽剑途) is under the MIT licence (LICENSE.txt). It ships with the work of others,\n");
        sb.Append("each under its own licence, reproduced below.\n");
        foreach (var (title, path) in Parts)
        {
            sb.Append("\n\n").Append(new string('=', 78)).Append('\n').Append(title).Append('\n').Append(new string('=', 78)).Append("\n\n");
            sb.Append(File.ReadAllText(Path.Combine(new[] { root }.Concat(path).ToArray())).TrimEnd()).Append('\n');
        }
        File.WriteAllText(Path.Combine(dir, NoticesFile), sb.ToString().ReplaceLineEndings(newline), new UTF8Encoding(false));
    }
}
