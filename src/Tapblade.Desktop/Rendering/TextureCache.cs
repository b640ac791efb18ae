using Raylib_cs;
using Tapblade.Engine;
using Texture2D = Raylib_cs.Texture2D;

namespace Tapblade.Desktop.Rendering;

/// <summary>Pictures by resource path, loaded on first use and kept for the run. A missing one is logged once.</summary>
public sealed class TextureCache : IDisposable
{
    private static readonly string[] ImageExt = { ".png", ".jpg", "" };
    private readonly Dictionary<string, (Texture2D Texture, Rectangle Opaque)?> _textures = new(StringComparer.Ordinal);

    /// <summary>The texture of <paramref name="path"/>, or null when there is no such picture.</summary>
    public Texture2D? Get(string? path) => Find(path)?.Texture;

    /// <summary>
    /// The part of the picture of <paramref name="path"/> (texels) outside which every texel is fully
    /// transparent; empty for a wholly transparent picture. Nothing drawn from it shows outside.
    /// </summary>
    public Rectangle? Opaque(string? path) => Find(path)?.Opaque;

    private (Texture2D Texture, Rectangle Opaque)? Find(string? path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        if (_textures.TryGetValue(path, out var t)) return t;
        t = Load(path);
        _textures[path] = t;
        return t;
    }

    private static (Texture2D, Rectangle)? Load(string path)
    {
        var file = Resources.Find(path, ImageExt);
        if (file == null)
        {
            Log.Warn($"Picture not found: {path}");
            return null;
        }
        var image = Raylib.LoadImage(file);
        var opaque = image.Width > 0 && image.Height > 0 ? Raylib.GetImageAlphaBorder(image, 0) : default;
        var tex = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        if (tex.Id == 0)
        {
            Log.Warn($"Picture cannot be decoded: {path}");
            return null;
        }
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        return (tex, opaque);
    }

    public void Dispose()
    {
        foreach (var t in _textures.Values)
            if (t is { } tex) Raylib.UnloadTexture(tex.Texture);
        _textures.Clear();
    }
}
