/*
 * Checks the shipped assets against the paths that ResourcePaths gives, so a missing, mis-sized or
 * badly cut file shows up as a failed test. Each test starts a headless host before it loads
 * through the static Resources and ClipFrames, then inspects what came back. Picture sizes and
 * sound samples are read straight from the file bytes by the two private parsers, PngSize and
 * ReadPcm. The last test uses a temp folder of its own to see how unusable clip lists are handled.
 */
using System.Buffers.Binary;
using Tapblade.Engine;
using Tapblade.Engine.Hosting;

namespace Tapblade.Game.Tests.Art;

/// <summary>The packaged pictures, clips and sounds that the game code names are all there and usable.</summary>
public class AssetPathsTests
{
    [Fact]
    public void Every_named_picture_loads()
    {
        using var host = new HeadlessHost();
        // Collects the failures before asserting, so one run can report several missing pictures.
        var missing = ResourcePaths.AllPictures().Where(p => Resources.LoadTexture(p) == null).ToList();
        Assert.Empty(missing);
    }

    [Theory]
    [InlineData("Image/BackGround/", 720, 1280)]
    [InlineData("Image/MonsterImg/", 400, 400)]
    [InlineData("Image/WeaponIcon/", 128, 128)]
    [InlineData("Image/PetIcon/", 128, 128)]
    [InlineData("Image/Skill/", 128, 128)]
    [InlineData("Image/GoodIcon/", 96, 96)]
    [InlineData("Image/BagWeaponStore/", 96, 96)]
    [InlineData("Image/Cloth/", 96, 96)]
    public void Pictures_of_a_family_share_one_size(string prefix, int width, int height)
    {
        using var host = new HeadlessHost();
        var paths = ResourcePaths.AllPictures().Where(p => p.StartsWith(prefix, StringComparison.Ordinal)).ToList();
        // Without this check a prefix that matches no path would skip the loop and pass.
        Assert.NotEmpty(paths);
        foreach (var p in paths)
        {
            var size = PngSize(Resources.LoadTexture(p)!.FilePath);
            Assert.True(size == (width, height), $"{p} is {size.W}x{size.H}");
        }
    }

    [Fact]
    public void Hero_swing_lasts_one_attack_interval_and_its_frames_exist()
    {
        using var host = new HeadlessHost();
        var clip = ClipFrames.Load(ResourcePaths.HeroAttackClip);
        Assert.NotNull(clip);
        // The offline earnings assume one automatic hit per 0.74 s: one play of this clip.
        Assert.Equal(0.74, clip.Duration, 4);
        Assert.All(clip.Frames, f => Assert.NotNull(Resources.LoadTexture(f)));
    }

    [Fact]
    public void Lightning_frames_exist()
    {
        using var host = new HeadlessHost();
        var clip = ClipFrames.Load(ResourcePaths.LightningClip);
        Assert.NotNull(clip);
        Assert.True(clip.Frames.Count > 1);
        Assert.All(clip.Frames, f => Assert.NotNull(Resources.LoadTexture(f)));
    }

    [Fact]
    public void Every_sound_is_16_bit_pcm_that_starts_and_ends_quietly()
    {
        using var host = new HeadlessHost();
        foreach (var path in ResourcePaths.AllSounds())
        {
            var clip = Resources.LoadAudio(path);
            Assert.True(clip != null, path + " is missing");
            var (rate, samples) = ReadPcm(clip.Bytes, path);
            Assert.True(rate is 22050 or 44100, $"{path}: {rate} Hz");
            // rate / 20 samples is 50 ms: at 22050 Hz the integer division gives 1102, so a sound
            // needs at least 1103 samples.
            Assert.True(samples.Length > rate / 20, path + " is too short to hear");
            if (path.StartsWith("Sound/Audio/", StringComparison.Ordinal))
            {
                // An effect that starts or stops away from silence clicks on every play.
                Assert.True(Math.Abs(samples[0]) < 0.01 && Math.Abs(samples[^1]) < 0.01, path + " starts or ends with a jump");
            }
        }
    }

    [Fact]
    public void Battle_music_runs_a_minute_and_loops_without_a_jump()
    {
        using var host = new HeadlessHost();
        var clip = Resources.LoadAudio(ResourcePaths.Music(ResourcePaths.BattleMusic));
        Assert.NotNull(clip);
        var (rate, x) = ReadPcm(clip.Bytes, "music");
        // x holds one channel, so 60 * rate samples make a minute: 1,323,000 of them at 22050 Hz.
        Assert.True(x.Length >= 60 * rate, $"{x.Length / (double)rate:0.0} s");
        // The loop seam is judged against the music's own movement. The steps between neighbouring
        // samples are sorted, and the jump from the last sample back to the first may not exceed
        // the one 99 % of the way up: of 1000 steps that is index 990, with nine after it.
        var steps = new float[x.Length - 1];
        for (var i = 1; i < x.Length; i++) steps[i - 1] = Math.Abs(x[i] - x[i - 1]);
        Array.Sort(steps);
        var seam = Math.Abs(x[0] - x[^1]);
        Assert.True(seam <= steps[(int)(steps.Length * 0.99)], $"loop seam jumps by {seam:0.0000}");
    }

    [Fact]
    public void A_missing_or_broken_clip_list_gives_null_and_a_log_line()
    {
        var dir = Path.Combine(Path.GetTempPath(), "tapblade-clip-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(dir, "Image"));
        // This list breaks off inside its array and is not valid JSON, while empty.json parses but
        // names no frames: two different ways to be unusable.
        File.WriteAllText(Path.Combine(dir, "Image", "broken.json"), "{\"frames\": [\"Image/a\"");
        File.WriteAllText(Path.Combine(dir, "Image", "empty.json"), "{\"frames\": [], \"frameDelay\": 0.05}");
        try
        {
            // Declared inside the try, so the host is disposed before the finally block deletes
            // its folder.
            using var host = new HeadlessHost(new HeadlessOptions { AssetsDir = dir });
            Assert.Null(ClipFrames.Load("Image/none"));
            Assert.Null(ClipFrames.Load("Image/broken"));
            Assert.Null(ClipFrames.Load("Image/empty"));
            Assert.Contains(Log.Recent, l => l.Contains("Image/broken"));
            Assert.Contains(Log.Recent, l => l.Contains("Image/empty"));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// Reads the size from the first 24 bytes without decoding the picture: an 8-byte signature,
    /// the IHDR chunk's length and type, then width at offset 16 and height at 20, both big-endian.
    /// A shorter file makes ReadExactly throw.
    /// </summary>
    private static (int W, int H) PngSize(string file)
    {
        var head = new byte[24];
        using (var fs = File.OpenRead(file)) fs.ReadExactly(head);
        Assert.Equal(0x89, head[0]);
        Assert.Equal("IHDR", System.Text.Encoding.ASCII.GetString(head, 12, 4));
        return (BinaryPrimitives.ReadInt32BigEndian(head.AsSpan(16)), BinaryPrimitives.ReadInt32BigEndian(head.AsSpan(20)));
    }

    /// <summary>The rate and the first channel of a 16-bit PCM WAV, as −1 … 1.</summary>
    private static (int Rate, float[] Samples) ReadPcm(byte[] b, string what)
    {
        var s = b.AsSpan();
        Assert.True(System.Text.Encoding.ASCII.GetString(b, 0, 4) == "RIFF" && System.Text.Encoding.ASCII.GetString(b, 8, 4) == "WAVE", what + " is not a WAV");
        // The first chunk follows the 12-byte RIFF header; each chunk has a 4-byte id and a 4-byte
        // little-endian size before its body.
        int pos = 12, rate = 0, channels = 0, bits = 0;
        while (pos + 8 <= b.Length)
        {
            var id = System.Text.Encoding.ASCII.GetString(b, pos, 4);
            var size = BinaryPrimitives.ReadInt32LittleEndian(s[(pos + 4)..]);
            // A size that runs past the end of the file is cut to the bytes that are there.
            var body = s.Slice(pos + 8, Math.Min(size, b.Length - pos - 8));
            if (id == "fmt ")
            {
                Assert.True(BinaryPrimitives.ReadInt16LittleEndian(body) == 1, what + " is not PCM");
                channels = BinaryPrimitives.ReadInt16LittleEndian(body[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(body[4..]);
                bits = BinaryPrimitives.ReadInt16LittleEndian(body[14..]);
            }
            else if (id == "data")
            {
                // The format chunk has to come before the data: until it is read, bits is 0 and
                // this assertion fails.
                Assert.True(bits == 16 && channels is 1 or 2, $"{what}: {bits} bit, {channels} channels");
                var frames = body.Length / (2 * channels);
                var x = new float[frames];
                // A frame takes 2 * channels bytes, so in stereo frame 3 starts at byte 12 and its
                // first two bytes are the first channel.
                for (var i = 0; i < frames; i++) x[i] = BinaryPrimitives.ReadInt16LittleEndian(body[(i * 2 * channels)..]) / 32768f;
                return (rate, x);
            }
            // Chunks are padded to an even length: a body of 5 bytes moves pos on by 8 + 5 + 1 =
            // 14.
            pos += 8 + size + (size & 1);
        }
        Assert.Fail(what + " has no data chunk");
        return default;
    }
}
