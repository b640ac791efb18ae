using System.Text.Json;
using Tapblade.Engine;

namespace Tapblade.Game;

/// <summary>
/// The frames of a movie clip, read from its frame list: {"frames": [resource paths], "frameDelay": seconds}.
/// One play lasts <see cref="Duration"/> at speed 1.
/// </summary>
public sealed record ClipFrames(IReadOnlyList<string> Frames, float FrameDelay)
{
    public float Duration => Frames.Count * FrameDelay;

    /// <summary>The clip at <paramref name="path"/>, or null (logged) when it is missing or unreadable.</summary>
    public static ClipFrames? Load(string path)
    {
        var text = Resources.LoadText(path);
        if (text == null) return null;
        try
        {
            using var doc = JsonDocument.Parse(text.bytes);
            var root = doc.RootElement;
            var frames = root.GetProperty("frames").EnumerateArray().Select(e => e.GetString() ?? "").ToList();
            var delay = root.GetProperty("frameDelay").GetSingle();
            if (frames.Count == 0 || frames.Any(string.IsNullOrEmpty) || !(delay > 0))
            {
                Log.Warn($"Clip {path}: no frames or no positive frame delay");
                return null;
            }
            return new ClipFrames(frames, delay);
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            Log.Warn($"Clip {path} is unreadable: {e.Message}");
            return null;
        }
    }
}
