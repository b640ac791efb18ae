namespace Tapblade.Engine;

/// <summary>A packaged text or binary file.</summary>
public sealed class TextAsset(string path, byte[] bytes)
{
    public string Path { get; } = path;
    public byte[] bytes { get; } = bytes;
    public string text => System.Text.Encoding.UTF8.GetString(bytes);
}

/// <summary>A packaged picture. The engine only knows where it is; a drawing host decodes it.</summary>
public sealed class Texture2D(string resourcePath, string filePath)
{
    public string ResourcePath { get; } = resourcePath;
    public string FilePath { get; } = filePath;
}

/// <summary>A packaged sound (WAV or OGG bytes); the audio host decodes it.</summary>
public sealed class AudioClip(string resourcePath, string filePath, byte[] bytes)
{
    public string ResourcePath { get; } = resourcePath;
    public string FilePath { get; } = filePath;
    public byte[] Bytes { get; } = bytes;
    public string name => System.IO.Path.GetFileName(ResourcePath);
}

/// <summary>
/// Packaged resources by path under the assets folder, without extension ("Image/WeaponIcon/3",
/// "jsondata/weapon"). A missing resource gives null and one log line.
/// </summary>
public static class Resources
{
    private static readonly string[] TextExt = { "", ".json", ".txt", ".bytes" };
    private static readonly string[] ImageExt = { ".png", ".jpg", "" };
    private static readonly string[] SoundExt = { ".ogg", ".wav", ".mp3", "" };

    public static T? Load<T>(string path) where T : class
    {
        object? r = typeof(T) == typeof(TextAsset) ? LoadText(path)
            : typeof(T) == typeof(Texture2D) ? LoadTexture(path)
            : typeof(T) == typeof(AudioClip) ? LoadAudio(path)
            : null;
        return r as T;
    }

    public static TextAsset? LoadText(string path)
    {
        var file = Find(path, TextExt);
        return file == null ? Missing<TextAsset>(path) : new TextAsset(path, File.ReadAllBytes(file));
    }

    public static Texture2D? LoadTexture(string path)
    {
        var file = Find(path, ImageExt);
        return file == null ? Missing<Texture2D>(path) : new Texture2D(path, file);
    }

    public static AudioClip? LoadAudio(string path)
    {
        var file = Find(path, SoundExt);
        return file == null ? Missing<AudioClip>(path) : new AudioClip(path, file, File.ReadAllBytes(file));
    }

    /// <summary>Loads on a worker and completes on the main loop.</summary>
    public static async Task<T?> LoadAsync<T>(string path) where T : class
    {
        var r = await Task.Run(() => Load<T>(path)).ConfigureAwait(false);
        await Task.Yield();
        return r;
    }

    /// <summary>The file behind a resource path, or null. Paths never leave the assets folder.</summary>
    public static string? Find(string path, IEnumerable<string> extensions)
    {
        var root = Path.GetFullPath(EngineContext.Current.AssetsDir);
        var full = Path.GetFullPath(Path.Combine(root, path.Replace('\\', '/')));
        if (!full.StartsWith(root.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            return null;
        foreach (var ext in extensions)
        {
            var f = full + ext;
            if (File.Exists(f)) return f;
        }
        return null;
    }

    public static bool Exists(string path) => Find(path, TextExt.Concat(ImageExt).Concat(SoundExt)) != null;

    private static T? Missing<T>(string path) where T : class
    {
        Log.Warn($"Resource not found: {path}");
        return null;
    }
}
