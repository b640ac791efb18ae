using System.Text;
using Tapblade.Engine;

namespace Tapblade.Game;

public static class ResLoad
{
    /// <summary>The setting that holds the key of the scrambled data assets.</summary>
    public const string DataAssetKeySetting = "dataAssetKey";

    /// <summary>The plain JSON text of data asset <paramref name="name"/> ("jsondata/" + name).</summary>
    public static string LoadJsonRes1(string name)
    {
        var asset = Resources.LoadText("jsondata/" + name)
            ?? throw new TableLoadException(name, "the data asset is missing");
        var bytes = Encoding.UTF8.GetBytes(asset.text);
        CoreUtility.byteDecode(bytes, bytes.Length, DataAssetKey());
        return Encoding.UTF8.GetString(bytes);
    }

    /// <summary>The data-asset key of the current run (16 ASCII letters and digits).</summary>
    public static string DataAssetKey()
    {
        var key = EngineContext.Current.Settings.GetString(DataAssetKeySetting, "");
        if (!IsValidKey(key))
            throw new InvalidOperationException($"The setting \"{DataAssetKeySetting}\" must be 16 ASCII letters and digits.");
        return key;
    }

    public static bool IsValidKey(string key) => key.Length == 16 && key.All(char.IsAsciiLetterOrDigit);
}
