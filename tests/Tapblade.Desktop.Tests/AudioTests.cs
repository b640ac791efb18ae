using Tapblade.Desktop.Audio;
using Tapblade.Engine;
using Tapblade.Engine.Hosting;

namespace Tapblade.Desktop.Tests;

// Opens the sound device inside the test process (raylib has one per process).
[Collection(RaylibInProcess.Name)]
public class AudioTests
{
    /// <summary>A tenth of a second of 16-bit mono silence.</summary>
    private static byte[] Wav()
    {
        // At 22050 samples a second, 2205 last 0.1 s; with two bytes each, the data chunk holds
        // 4410 bytes.
        const int samples = 2205;
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        // The RIFF size counts the bytes after its own field: 36 of headers plus the samples, here
        // 4446.
        w.Write("RIFF"u8); w.Write(36 + samples * 2); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(22050); w.Write(44100); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(samples * 2); w.Write(new byte[samples * 2]);
        w.Flush();
        return ms.ToArray();
    }

    [Fact]
    public void Sounds_load_and_play_with_or_without_an_audio_device()
    {
        using var host = new HeadlessHost();
        using var audio = new RaylibAudio();
        var clip = new AudioClip("Sound/Audio/coin", "coin.wav", Wav());
        var a = audio.LoadSound(clip);
        var b = audio.LoadSound(clip);
        var music = audio.LoadMusic(clip);
        a.Play(false, 0.5f);
        b.Play(true, 2f);
        music.Play(0.3f);
        audio.Update();
        Assert.Equal(1f, b.Volume); // volumes are clamped to 0 … 1
        Assert.True(music.IsPlaying);
        b.Stop();
        music.Stop();
        Assert.False(music.IsPlaying);
        // Without a device the game runs silent, and says so once.
        var said = Log.Recent.Count(l => l.Contains("No audio device", StringComparison.Ordinal));
        // Two sounds and a music track were loaded, yet a missing device may be logged only once.
        Assert.Equal(audio.Ready ? 0 : 1, said);
    }
}
