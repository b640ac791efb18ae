/*
 * Builds a program folder, with or without an assets folder, in a temporary directory and checks
 * which path DataPaths.AssetsBeside returns for it.
 */
namespace Tapblade.Engine.Tests;

public class DataPathsTests
{
    [Theory]
    [InlineData("game", "game/assets", "game/assets")]                                              // unpacked folder: beside the program
    [InlineData("Tapblade.app/Contents/MacOS", "Tapblade.app/Contents/Resources/assets", "Tapblade.app/Contents/Resources/assets")] // app bundle
    [InlineData("bin", null, "bin/assets")]                                                          // none: the usual place, so the error names it
    public void Packaged_resources_are_found_beside_the_program_or_in_its_bundle(string program, string? assets, string expected)
    {
        using var dir = new TempDir();
        Directory.CreateDirectory(dir.File(program));
        if (assets != null) Directory.CreateDirectory(dir.File(assets));
        // Both sides go through GetFullPath, so a result that climbs out of MacOS with ".." still
        // equals the plain path.
        Assert.Equal(Path.GetFullPath(dir.File(expected)), Path.GetFullPath(DataPaths.AssetsBeside(dir.File(program))));
    }
}
