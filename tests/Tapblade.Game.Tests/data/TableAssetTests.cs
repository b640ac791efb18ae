/*
 * Guards the committed scrambled assets against drifting from the plain JSON in data/tables. Each
 * asset is checked in both directions: its source is scrambled with the key in use and matched
 * byte for byte, then the game's own loader unscrambles the asset and the result is matched as
 * JSON. The names come from DataManager.AssetNames, which the last test ties to the source folder.
 */
using System.Text.Json.Nodes;
using Tapblade.Engine.Hosting;

namespace Tapblade.Game.Tests.Data;

public class TableAssetTests
{
    public static TheoryData<string> Assets => new(DataManager.AssetNames);

    [Theory]
    [MemberData(nameof(Assets))]
    public void The_shipped_asset_unscrambles_to_its_plain_table(string asset)
    {
        using var host = new HeadlessHost();
        var key = ResLoad.DataAssetKey();
        var shipped = File.ReadAllBytes(Path.Combine(TableTestSupport.ShippedAssetsDir, "jsondata", asset));

        // Same bytes as the build makes from the source today: the committed asset is up to date.
        Assert.Equal(TableTestSupport.Scramble(File.ReadAllText(TableTestSupport.SourcePath(asset)), key), shipped);
        // XOR of two values below 0x80 stays below 0x80, so ASCII text with an ASCII key gives an
        // ASCII asset.
        Assert.True(Array.TrueForAll(shipped, b => b < 0x80));

        var plain = ResLoad.LoadJsonRes1(asset);
        Assert.True(JsonNode.DeepEquals(TableTestSupport.ParseSource(asset), JsonNode.Parse(plain)));

        // Scrambling the unscrambled text again gives the asset back.
        var again = System.Text.Encoding.UTF8.GetBytes(plain);
        Assert.Equal(shipped, CoreUtility.byteEncode(again, again.Length, key));
    }

    [Fact]
    public void Every_table_source_is_a_shipped_asset()
    {
        var sources = Directory.GetFiles(Path.Combine(TableTestSupport.RepoRoot, "data", "tables"), "*.json")
            .Select(Path.GetFileNameWithoutExtension).Order();
        Assert.Equal(DataManager.AssetNames.Order(), sources);
    }
}
