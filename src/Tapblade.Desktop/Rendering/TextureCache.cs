using System.Collections.Concurrent;
using Raylib_cs;
using Tapblade.Engine;
using Texture2D = Raylib_cs.Texture2D;

namespace Tapblade.Desktop.Rendering;

/// <summary>
/// Pictures by resource path, loaded on first use. A missing one is logged once. The pictures the
/// battle swaps while it runs (monsters, backgrounds) are decoded on a worker so that none stalls a
/// frame, and large pictures not drawn for a while are let go again, so memory stays flat over hours.
/// </summary>
public sealed class TextureCache : IDisposable
{
    /// <summary>Folders of pictures decoded on a worker: the battle changes them at any kill.</summary>
    public static readonly string[] DecodedAside = { "Image/MonsterImg/", "Image/BackGround/" };
    /// <summary>A picture of at least this many bytes decoded that was not drawn for <see cref="EvictAfterSeconds"/> is unloaded.</summary>
    public const long EvictBytes = 256 * 1024;
    public const double EvictAfterSeconds = 30;

    private static readonly string[] ImageExt = { ".png", ".jpg", "" };

    private sealed class Entry(Texture2D texture, Rectangle opaque)
    {
        public readonly Texture2D Texture = texture;
        public readonly Rectangle Opaque = opaque;
        public double LastUsed;
        public long Bytes => (long)Texture.Width * Texture.Height * 4;
    }

    // null: no such picture (logged once).
    private readonly Dictionary<string, Entry?> _textures = new(StringComparer.Ordinal);
    private readonly HashSet<string> _pending = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<(string Path, Image? Image, Rectangle Opaque)> _decoded = new();
    private readonly List<string> _evict = new();
    private double _now;
    private double _lastSweep;

    /// <summary>The texture of <paramref name="path"/>, or null when there is no such picture or it is still being decoded.</summary>
    public Texture2D? Get(string? path) => Find(path)?.Texture;

    /// <summary>True while the picture of <paramref name="path"/> is being decoded on the worker.</summary>
    public bool Pending(string? path) => path != null && _pending.Contains(path);

    /// <summary>
    /// The part of the picture of <paramref name="path"/> (texels) outside which every texel is fully
    /// transparent; empty for a wholly transparent picture. Nothing drawn from it shows outside.
    /// </summary>
    public Rectangle? Opaque(string? path) => Find(path)?.Opaque;

    /// <summary>Pictures held as textures now, and their decoded bytes.</summary>
    public (int Count, long Bytes) Resident
    {
        get
        {
            long bytes = 0;
            var n = 0;
            foreach (var e in _textures.Values)
                if (e != null) { n++; bytes += e.Bytes; }
            return (n, bytes);
        }
    }

    /// <summary>
    /// Once a frame, on the main thread: pictures decoded meanwhile become textures, and large ones
    /// not drawn for a while are unloaded. <paramref name="now"/> is in seconds.
    /// </summary>
    public void Pump(double now)
    {
        _now = now;
        while (_decoded.TryDequeue(out var d)) Upload(d.Path, d.Image, d.Opaque);
        if (now - _lastSweep < 1) return;
        _lastSweep = now;
        _evict.Clear();
        foreach (var (path, e) in _textures)
            if (e != null && e.Bytes >= EvictBytes && now - e.LastUsed > EvictAfterSeconds) _evict.Add(path);
        foreach (var path in _evict)
        {
            Raylib.UnloadTexture(_textures[path]!.Texture);
            _textures.Remove(path);
        }
    }

    /// <summary>Waits for the pictures being decoded and makes them textures (before a screenshot).</summary>
    public void Finish()
    {
        var until = Environment.TickCount64 + 10000;
        while (_pending.Count > 0 && Environment.TickCount64 < until)
        {
            while (_decoded.TryDequeue(out var d)) Upload(d.Path, d.Image, d.Opaque);
            if (_pending.Count > 0) Thread.Sleep(2);
        }
    }

    private Entry? Find(string? path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        if (_textures.TryGetValue(path, out var t))
        {
            if (t != null) t.LastUsed = _now;
            return t;
        }
        if (_pending.Contains(path)) return null;
        var file = Resources.Find(path, ImageExt);
        if (file == null)
        {
            Log.Warn($"Picture not found: {path}");
            _textures[path] = null;
            return null;
        }
        if (IsDecodedAside(path))
        {
            _pending.Add(path);
            Task.Run(() =>
            {
                var (image, opaque) = Decode(file);
                _decoded.Enqueue((path, image, opaque));
            });
            return null;
        }
        var (img, border) = Decode(file);
        return Upload(path, img, border);
    }

    private static bool IsDecodedAside(string path)
    {
        foreach (var prefix in DecodedAside)
            if (path.StartsWith(prefix, StringComparison.Ordinal)) return true;
        return false;
    }

    /// <summary>The picture in memory (no GL: safe on a worker), or null when it does not decode.</summary>
    private static (Image?, Rectangle) Decode(string file)
    {
        var image = Raylib.LoadImage(file);
        if (image.Width <= 0 || image.Height <= 0)
        {
            Raylib.UnloadImage(image);
            return (null, default);
        }
        return (image, Raylib.GetImageAlphaBorder(image, 0));
    }

    private Entry? Upload(string path, Image? image, Rectangle opaque)
    {
        _pending.Remove(path);
        Entry? entry = null;
        if (image is { } img)
        {
            var tex = Raylib.LoadTextureFromImage(img);
            Raylib.UnloadImage(img);
            if (tex.Id != 0)
            {
                Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
                entry = new Entry(tex, opaque) { LastUsed = _now };
            }
        }
        if (entry == null) Log.Warn($"Picture cannot be decoded: {path}");
        _textures[path] = entry;
        return entry;
    }

    public void Dispose()
    {
        Finish();
        foreach (var t in _textures.Values)
            if (t != null) Raylib.UnloadTexture(t.Texture);
        _textures.Clear();
    }
}
