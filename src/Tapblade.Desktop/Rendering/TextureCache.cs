using Raylib_cs;
using Tapblade.Engine;
using Texture2D = Raylib_cs.Texture2D;

namespace Tapblade.Desktop.Rendering;

/// <summary>Pictures by resource path, loaded on first use and kept for the run. A missing one is logged once.</summary>
public sealed class TextureCache : IDisposable
{
    private static readonly string[] ImageExt = { ".png", ".jpg", "" };
    private readonly Dictionary<string, Texture2D?> _textures = new(StringComparer.Ordinal);

    /// <summary>The texture of <paramref name="path"/>, or null when there is no such picture.</summary>
    public Texture2D? Get(string? path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        if (_textures.TryGetValue(path, out var t)) return t;
        t = Load(path);
        _textures[path] = t;
        return t;
    }

    private static Texture2D? Load(string path)
    {
        var file = Resources.Find(path, ImageExt);
        if (file == null)
        {
            Log.Warn($"Picture not found: {path}");
            return null;
        }
        var tex = Raylib.LoadTexture(file);
        if (tex.Id == 0)
        {
            Log.Warn($"Picture cannot be decoded: {path}");
            return null;
        }
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        return tex;
    }

    public void Dispose()
    {
        foreach (var t in _textures.Values)
            if (t is { } tex) Raylib.UnloadTexture(tex);
        _textures.Clear();
    }
}
