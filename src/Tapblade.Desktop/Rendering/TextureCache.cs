using System.Collections.Concurrent;
using Raylib_cs;
using Tapblade.Engine;
using Texture2D = Raylib_cs.Texture2D;

namespace Tapblade.Desktop.Rendering;

/// <summary>
/// A picture as the cache hands it out: its full size (what layout sees) and where, in it, the texels
/// its texture holds sit. Outside <see cref="Texels"/> the picture is wholly transparent; an empty
/// <see cref="Texels"/> is a picture with nothing to draw. <see cref="Texels"/> may reach one texel
/// past an edge of the picture: the picture repeats there (as a texture does), so that texel is the
/// far side's, and the part past the edge is drawn at the far side.
/// </summary>
public readonly record struct Picture(Texture2D Texture, int Width, int Height, Rectangle Texels);

/// <summary>
/// Pictures by resource path, loaded on first use. A missing one is logged once. The pictures the
/// battle swaps while it runs (monsters, backgrounds) are decoded on a worker so that none stalls a
/// frame, and large pictures not drawn for a while are let go again, so memory stays flat over hours.
/// A picture is held without its empty margins: most frames of an animation are a small figure in a
/// large transparent box, and every texel kept costs memory under software GL.
/// </summary>
public sealed class TextureCache : IDisposable
{
    /// <summary>Folders of pictures decoded on a worker: the battle changes them at any kill.</summary>
    public static readonly string[] DecodedAside = { "Image/MonsterImg/", "Image/BackGround/" };
    /// <summary>A picture of at least this many bytes held that was not drawn for <see cref="EvictAfterSeconds"/> is unloaded.</summary>
    public const long EvictBytes = 256 * 1024;
    public const double EvictAfterSeconds = 30;
    /// <summary>A picture this big (a background) goes after <see cref="BigEvictAfterSeconds"/>: the old one should not sit beside the new.</summary>
    public const long BigEvictBytes = 1024 * 1024;
    public const double BigEvictAfterSeconds = 5;
    /// <summary>Smaller pictures are held whole: their margins cost too little to be worth a second layout.</summary>
    public const long CropMinBytes = 64 * 1024;
    /// <summary>A picture is cropped only when what is kept is at most this share of it.</summary>
    public const float CropMaxKept = 0.8f;

    private static readonly string[] ImageExt = { ".png", ".jpg", "" };

    private sealed class Entry(Picture picture, Rectangle opaque, Rectangle solid)
    {
        public readonly Picture Picture = picture;
        public readonly Rectangle Opaque = opaque;
        public readonly Rectangle Solid = solid;
        public double LastUsed;
        public long Bytes => (long)Picture.Texture.Width * Picture.Texture.Height * 4;
    }

    /// <summary>A picture decoded in memory, already cut down to the texels kept.</summary>
    private readonly record struct Decoded(Image Image, int Width, int Height, Rectangle Texels, Rectangle Opaque, Rectangle Solid);

    // null: no such picture (logged once).
    private readonly Dictionary<string, Entry?> _textures = new(StringComparer.Ordinal);
    private readonly HashSet<string> _pending = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<(string Path, Decoded? Image)> _decoded = new();
    private readonly List<string> _evict = new();
    private readonly List<string> _changes = new();
    private readonly bool _crop;
    // Seconds of frames run: a gap between two frames (the window minimised) counts as one short step,
    // so nothing the screen shows is let go just because no frame ran.
    private double _now;
    private double? _lastPump;
    private double _lastSweep;
    private const double LongestStep = 0.5;

    public TextureCache() : this(crop: true) { }

    /// <param name="crop">False holds every picture whole (to compare what the crop draws).</param>
    internal TextureCache(bool crop) => _crop = crop;

    /// <summary>
    /// Pictures that became textures, or were let go, since the caller last cleared the list: what is
    /// drawn of them changed without anything in the UI tree changing.
    /// </summary>
    public List<string> Changes => _changes;

    /// <summary>
    /// Whether a picture is on screen though nothing drew it lately (a renderer that reuses what it
    /// found of an unchanged part of the screen does not ask for its pictures): such a picture is kept.
    /// </summary>
    public Func<string, bool>? InUse { get; set; }

    /// <summary>The picture of <paramref name="path"/>, or null when there is no such picture or it is still being decoded.</summary>
    public Picture? Get(string? path) => Find(path)?.Picture;

    /// <summary>Whether the picture of <paramref name="path"/> is held as a texture now (asks for nothing).</summary>
    public bool Holds(string path) => _textures.TryGetValue(path, out var e) && e != null;

    /// <summary>True while the picture of <paramref name="path"/> is being decoded on the worker.</summary>
    public bool Pending(string? path) => path != null && _pending.Contains(path);

    /// <summary>True while any picture is being decoded on the worker.</summary>
    public bool AnyPending => _pending.Count > 0;

    /// <summary>
    /// The part of the picture of <paramref name="path"/> (its pixels) outside which every pixel is fully
    /// transparent; empty for a wholly transparent picture. Nothing drawn from it shows outside.
    /// </summary>
    public Rectangle? Opaque(string? path) => Find(path)?.Opaque;

    /// <summary>
    /// A part of the picture (its own pixels) where every texel is wholly opaque: what it covers when
    /// drawn hides all below it. Empty for pictures too small to matter or without such a middle.
    /// </summary>
    public Rectangle Solid(string? path) => Find(path)?.Solid ?? default;

    /// <summary>Pictures held as textures now, and the bytes of their texels.</summary>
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
    /// not drawn for a while (while frames ran) are unloaded. <paramref name="now"/> is in seconds.
    /// </summary>
    public void Pump(double now)
    {
        _now += _lastPump is { } last ? Math.Clamp(now - last, 0, LongestStep) : 0;
        _lastPump = now;
        while (_decoded.TryDequeue(out var d)) Upload(d.Path, d.Image);
        if (_now - _lastSweep < 1) return;
        _lastSweep = _now;
        _evict.Clear();
        var inUse = InUse;
        foreach (var (path, e) in _textures)
        {
            if (e == null) continue;
            if (inUse != null && inUse(path)) e.LastUsed = _now;
            else if (_now - e.LastUsed > EvictAfter(e.Bytes)) _evict.Add(path);
        }
        foreach (var path in _evict)
        {
            Raylib.UnloadTexture(_textures[path]!.Picture.Texture);
            _textures.Remove(path);
            _changes.Add(path);
        }
    }

    /// <summary>How long a picture of <paramref name="bytes"/> is held while not drawn; infinity for small ones.</summary>
    internal static double EvictAfter(long bytes) =>
        bytes >= BigEvictBytes ? BigEvictAfterSeconds : bytes >= EvictBytes ? EvictAfterSeconds : double.PositiveInfinity;

    /// <summary>Waits for the pictures being decoded and makes them textures (before a screenshot).</summary>
    public void Finish()
    {
        var until = Environment.TickCount64 + 10000;
        while (_pending.Count > 0 && Environment.TickCount64 < until)
        {
            while (_decoded.TryDequeue(out var d)) Upload(d.Path, d.Image);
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
            Missing(path);
            return null;
        }
        if (IsDecodedAside(path))
        {
            DecodeAside(path, file);
            return null;
        }
        return Upload(path, Decode(file, _crop));
    }

    /// <summary>
    /// Starts decoding on the worker every picture of <paramref name="paths"/> not held or on its way
    /// (the frames of a clip coming into view); each becomes a texture in a later <see cref="Pump"/>.
    /// </summary>
    public void Prefetch(IReadOnlyList<string> paths)
    {
        for (var i = 0; i < paths.Count; i++)
        {
            var path = paths[i];
            if (string.IsNullOrEmpty(path) || _textures.ContainsKey(path) || _pending.Contains(path)) continue;
            if (Resources.Find(path, ImageExt) is { } file) DecodeAside(path, file);
            else Missing(path);
        }
    }

    private void Missing(string path)
    {
        Log.Warn($"Picture not found: {path}");
        _textures[path] = null;
    }

    private void DecodeAside(string path, string file)
    {
        var crop = _crop;
        _pending.Add(path);
        Task.Run(() => _decoded.Enqueue((path, Decode(file, crop))));
    }

    private static bool IsDecodedAside(string path)
    {
        foreach (var prefix in DecodedAside)
            if (path.StartsWith(prefix, StringComparison.Ordinal)) return true;
        return false;
    }

    /// <summary>The picture in memory, cut down to what is kept (no GL: safe on a worker), or null when it does not decode.</summary>
    private static Decoded? Decode(string file, bool crop)
    {
        var image = Raylib.LoadImage(file);
        if (image.Width <= 0 || image.Height <= 0)
        {
            Raylib.UnloadImage(image);
            return null;
        }
        int w = image.Width, h = image.Height;
        var opaque = Raylib.GetImageAlphaBorder(image, 0);
        var solid = SolidPart(image);
        var texels = crop ? Kept(w, h, opaque) : new Rectangle(0, 0, w, h);
        if (texels.X != 0 || texels.Y != 0 || texels.Width != w || texels.Height != h)
            // A picture with nothing to draw still gets a texture (of one transparent texel): it is there, and shows nothing.
            image = Window(image, texels.Width > 0 ? texels : new Rectangle(0, 0, 1, 1));
        return new Decoded(image, w, h, texels, opaque, solid);
    }

    /// <summary>Pictures smaller than this (texels) are not worth looking for a solid part in: they hide little.</summary>
    public const int SolidMinTexels = 48 * 48;

    /// <summary>
    /// The rectangle of wholly opaque texels grown from the picture's middle, one row or column at a
    /// time while the new one is all opaque: a dialog's panel, a screen's background. Empty when the
    /// middle texel is not opaque, or for small pictures.
    /// </summary>
    internal static unsafe Rectangle SolidPart(Image image)
    {
        int w = image.Width, h = image.Height;
        if ((long)w * h < SolidMinTexels) return default;
        if (image.Format == PixelFormat.UncompressedR8G8B8) return new Rectangle(0, 0, w, h);
        if (image.Format != PixelFormat.UncompressedR8G8B8A8) return default;
        var px = (byte*)image.Data;
        bool Solid(int x, int y) => px[((long)y * w + x) * 4 + 3] == 255;
        bool Row(int y, int x0, int x1) { for (var x = x0; x < x1; x++) if (!Solid(x, y)) return false; return true; }
        bool Column(int x, int y0, int y1) { for (var y = y0; y < y1; y++) if (!Solid(x, y)) return false; return true; }
        int l = w / 2, t = h / 2;
        if (!Solid(l, t)) return default;
        int r = l + 1, b = t + 1; // [l, r) x [t, b)
        for (var grew = true; grew;)
        {
            grew = false;
            if (l > 0 && Column(l - 1, t, b)) { l--; grew = true; }
            if (r < w && Column(r, t, b)) { r++; grew = true; }
            if (t > 0 && Row(t - 1, l, r)) { t--; grew = true; }
            if (b < h && Row(b, l, r)) { b++; grew = true; }
        }
        return new Rectangle(l, t, r - l, b - t);
    }

    /// <summary>
    /// The texels of a <paramref name="width"/> x <paramref name="height"/> picture worth holding: its
    /// <paramref name="opaque"/> part and one transparent texel around it, so that filtering at the edge
    /// blends with transparent texels as before. A texture repeats at its edges, so a figure touching
    /// the picture's edge blends there with the far side: the texel beyond such an edge is the far
    /// side's (the rectangle then reaches one texel outside the picture, and what it holds repeats).
    /// Small pictures, and ones whose margins are thin, are held whole; a wholly transparent one keeps nothing.
    /// </summary>
    internal static Rectangle Kept(int width, int height, Rectangle opaque)
    {
        var whole = new Rectangle(0, 0, width, height);
        if (opaque.Width <= 0 || opaque.Height <= 0) return default;
        if ((long)width * height * 4 < CropMinBytes) return whole;
        var (x0, x1) = KeptSpan((int)opaque.X, (int)opaque.Width, width);
        var (y0, y1) = KeptSpan((int)opaque.Y, (int)opaque.Height, height);
        if ((long)(x1 - x0) * (y1 - y0) > CropMaxKept * width * height) return whole;
        return new Rectangle(x0, y0, x1 - x0, y1 - y0);
    }

    // With its margins the part would wrap onto itself: the axis stays whole.
    private static (int From, int To) KeptSpan(int start, int length, int size) =>
        length + 2 >= size ? (0, size) : (start - 1, start + length + 1);

    /// <summary>
    /// The texels of <paramref name="texels"/> as a picture of their own (RGBA); those outside the
    /// picture come from its far side, as a repeating texture would fetch them. Frees <paramref name="image"/>.
    /// </summary>
    private static unsafe Image Window(Image image, Rectangle texels)
    {
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        int w = image.Width, h = image.Height, x0 = (int)texels.X, y0 = (int)texels.Y, tw = (int)texels.Width, th = (int)texels.Height;
        var to = (uint*)Raylib.MemAlloc((uint)(tw * th * 4));
        var from = (uint*)image.Data;
        for (var y = 0; y < th; y++)
        {
            var row = from + (long)((y0 + y + h) % h) * w;
            var dst = to + (long)y * tw;
            for (var x = 0; x < tw; x++) dst[x] = row[(x0 + x + w) % w];
        }
        Raylib.UnloadImage(image);
        return new Image { Data = to, Width = tw, Height = th, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
    }

    private Entry? Upload(string path, Decoded? decoded)
    {
        _pending.Remove(path);
        Entry? entry = null;
        if (decoded is { } d)
        {
            var tex = Raylib.LoadTextureFromImage(d.Image);
            Raylib.UnloadImage(d.Image);
            if (tex.Id != 0)
            {
                Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
                entry = new Entry(new Picture(tex, d.Width, d.Height, d.Texels), d.Opaque, d.Solid) { LastUsed = _now };
            }
        }
        if (entry == null) Log.Warn($"Picture cannot be decoded: {path}");
        _textures[path] = entry;
        _changes.Add(path);
        return entry;
    }

    public void Dispose()
    {
        Finish();
        foreach (var t in _textures.Values)
            if (t != null) Raylib.UnloadTexture(t.Picture.Texture);
        _textures.Clear();
    }
}
