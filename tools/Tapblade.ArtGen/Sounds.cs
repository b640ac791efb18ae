/*
 * Synthesises the game's WAV files from formulas and seeded noise. Write renders each sound to a
 * float array and passes it to Wav.Write, which converts it to 16-bit samples. Music adds notes
 * and drums into one circular buffer and finishes with Master; the effects hand a function of time
 * to Render and finish with Normalise. Several of those functions keep filter or phase state in
 * captured variables, so they depend on Render calling them once per sample in rising time. The
 * order of random draws shapes the result too.
 */
namespace Tapblade.ArtGen;

/// <summary>
/// Synthesised sounds: the calm battle music (a seamless loop: every note is mixed into a circular
/// buffer, so tails that run past the end continue at the start) and five short effects with soft
/// attacks and releases, quiet enough to repeat on every hit.
/// </summary>
internal static class Sounds
{
    public static void Write(string assets, int seed)
    {
        var music = Path.Combine(assets, "Sound", "Music");
        var audio = Path.Combine(assets, "Sound", "Audio");
        Directory.CreateDirectory(music);
        Directory.CreateDirectory(audio);
        // The rate given here must match the one used for rendering, or pitch and length shift.
        // Music, Hit and Thunder take the seed; the other three sound the same for any seed.
        Wav.Write(Path.Combine(music, "Casual Game Music 09.wav"), Music(seed), MusicRate);
        Wav.Write(Path.Combine(audio, "player_attak1.wav"), Hit(seed), FxRate);
        Wav.Write(Path.Combine(audio, "coin.wav"), Coin(), FxRate);
        Wav.Write(Path.Combine(audio, "lighting_effect.wav"), Thunder(seed), FxRate);
        Wav.Write(Path.Combine(audio, "reward.wav"), Reward(), FxRate);
        Wav.Write(Path.Combine(audio, "weapon_up.wav"), WeaponUp(), FxRate);
    }

    /// <summary>
    /// Note, Shaker and Kick count time in MusicRate and Render in FxRate, so their buffers cannot
    /// be mixed without resampling.
    /// </summary>
    private const int MusicRate = 22050;
    private const int FxRate = 44100;

    /// <summary>
    /// Equal temperament around note 69 = 440 Hz: note 57 gives 220. The 12.0 keeps the division
    /// fractional; an integer 12 would collapse the semitones into octaves.
    /// </summary>
    private static double Hz(int midi) => 440 * Math.Pow(2, (midi - 69) / 12.0);

    // ---- music -------------------------------------------------------------------------------

    private const double Bpm = 84;
    private const int Bars = 24; // 24 bars of 4 beats at 84 bpm: 68.6 s

    private static float[] Music(int seed)
    {
        var beat = 60.0 / Bpm;
        // Rounding the bar, not the whole track, keeps the loop a whole number of bars. Here a bar
        // is 63,000 samples, a beat 15,750 and the buffer 1,512,000.
        var barLen = (int)Math.Round(4 * beat * MusicRate);
        var n = barLen * Bars;
        var buf = new float[n];
        var rng = new System.Random(seed);
        var beatLen = barLen / 4;

        // F major, gentle: F  Am  B♭  C  |  F  Dm  Gm  C  | D m  B♭  F  C
        int[][] chords =
        {
            new[] { 53, 57, 60 }, new[] { 57, 60, 64 }, new[] { 58, 62, 65 }, new[] { 60, 64, 67 },
            new[] { 53, 57, 60 }, new[] { 50, 53, 57 }, new[] { 55, 58, 62 }, new[] { 60, 64, 67 },
            new[] { 50, 53, 57 }, new[] { 58, 62, 65 }, new[] { 53, 57, 60 }, new[] { 60, 64, 67 },
        };
        // Needs Bars / 4 entries, and each value picks a row of four chords above. Raising Bars
        // alone would index past the end.
        int[] form = { 0, 1, 0, 2, 1, 2 }; // which four-bar phrase plays in each of the six sections

        for (var bar = 0; bar < Bars; bar++)
        {
            var section = bar / 4;
            // Bar 9 lies in section 2, which plays phrase 0, so it takes chords[0 * 4 + 1], the
            // 57-60-64 chord.
            var chord = chords[form[section] * 4 + bar % 4];
            var start = bar * barLen;
            // Pad: the chord held through the bar.
            foreach (var m in chord) Note(buf, start, barLen + beatLen, Hz(m), 0.055f, Pad);
            // Bass on beats one and three.
            Note(buf, start, beatLen * 2, Hz(chord[0] - 12), 0.16f, Bass);
            // Even bars move up seven semitones on beat three, odd bars repeat the low note: a
            // chord starting at 53 gives 41 then 48, or 41 twice.
            Note(buf, start + beatLen * 2, beatLen * 2, Hz(chord[0] - 12 + (bar % 2 == 0 ? 7 : 0)), 0.12f, Bass);
            // Pluck arpeggio in eighths, thinner in the first and last sections.
            var dense = section is not (0 or 5);
            for (var e = 0; e < 8; e++)
            {
                if (!dense && e % 2 == 1) continue;
                // Over the eight steps the chord index runs 0 1 2 1 1 2 0 1; the thin sections
                // keep the even steps, 0 2 1 0. All are raised an octave.
                var m = chord[(e % 4 == 3) ? 1 : e % 3] + 12;
                Note(buf, start + e * beatLen / 2, beatLen * 2, Hz(m), 0.07f, Pluck);
            }
            // A simple melody over the middle sections.
            if (section is >= 1 and <= 4)
            {
                for (var q = 0; q < 4; q++)
                {
                    // Three beats in ten rest. The same generator feeds the shaker, so adding or
                    // dropping one draw changes the melody and noise that follow.
                    if (rng.NextDouble() < 0.3) continue;
                    // Chord tones only, so the melody never rubs against the pad.
                    var m = chord[rng.Next(3)] + 12;
                    // Keeps the melody between 65 and 79: chord note 50 becomes 62 and is lifted
                    // to 74, while 53 becomes 65 and stays.
                    if (m < 65) m += 12;
                    var len = rng.NextDouble() < 0.4 ? beatLen * 2 : beatLen;
                    // The extra half beat lets a note ring into the next. A two-beat note does not
                    // skip the following beat, so the two may overlap.
                    Note(buf, start + q * beatLen, len + beatLen / 2, Hz(m), 0.1f, Bell);
                }
            }
            // Soft shaker on the off-beats and a muted kick on the downbeat.
            for (var b = 0; b < 4; b++)
            {
                Shaker(buf, start + b * beatLen + beatLen / 2, 0.03f, rng);
                // "0 or 2" is a single pattern, so the section test covers both beats: the kick
                // falls on beats one and three and is silent for the first four bars.
                if (section is not 0 && b is 0 or 2) Kick(buf, start + b * beatLen, 0.18f);
            }
        }
        Master(buf, 0.7f);
        return buf;
    }

    /// <summary>
    /// Here t and len are in seconds and f in hertz, unlike Note's own len, which is in samples.
    /// Note applies the gain.
    /// </summary>
    private delegate double Voice(double t, double f, double len);

    /// <summary>
    /// Adds to what is already there, so calls may overlap freely. The index wraps: the last bar's
    /// pad starts at 1,449,000 and runs 78,750 samples, so its final 15,750 land at the start of
    /// the loop.
    /// </summary>
    private static void Note(float[] buf, int start, int len, double f, float gain, Voice v)
    {
        var dur = len / (double)MusicRate;
        for (var i = 0; i < len; i++)
        {
            var t = i / (double)MusicRate;
            buf[(start + i) % buf.Length] += (float)(gain * v(t, f, dur));
        }
    }

    /// <summary>
    /// Two partials 0.4% apart beat slowly against each other, about 0.9 times a second at 220 Hz.
    /// Music holds the pad a beat past its bar, so the 0.6 s release overlaps the next chord's 0.5
    /// s attack.
    /// </summary>
    private static double Pad(double t, double f, double len)
    {
        var env = Math.Min(1, t / 0.5) * Math.Min(1, (len - t) / 0.6);
        var s = Math.Sin(2 * Math.PI * f * t) + 0.6 * Math.Sin(2 * Math.PI * f * 1.004 * t) + 0.2 * Math.Sin(4 * Math.PI * f * t);
        return env * s * 0.6;
    }

    /// <summary>
    /// The decay leaves about 4% after two beats; the closing 50 ms ramp takes that to zero, so the
    /// cut makes no click.
    /// </summary>
    private static double Bass(double t, double f, double len)
    {
        var env = Math.Min(1, t / 0.01) * Math.Exp(-t * 2.2) * Math.Min(1, (len - t) / 0.05);
        return env * (Math.Sin(2 * Math.PI * f * t) + 0.25 * Math.Sin(4 * Math.PI * f * t));
    }

    private static double Pluck(double t, double f, double len)
    {
        // A soft FM pluck whose brightness dies away quickly.
        var env = Math.Min(1, t / 0.004) * Math.Exp(-t * 5) * Math.Min(1, (len - t) / 0.05);
        // Modulation depth falls from 1.2 to about 0.36 within 0.1 s, leaving nearly a pure sine.
        // The modulator at twice f keeps the overtones harmonic.
        var index = 1.2 * Math.Exp(-t * 12);
        return env * Math.Sin(2 * Math.PI * f * t + index * Math.Sin(2 * Math.PI * f * 2 * t));
    }

    /// <summary>
    /// The partial at 3.01 f is slightly out of tune, which gives the metallic ring, and it carries
    /// its own faster decay so the tail is plain.
    /// </summary>
    private static double Bell(double t, double f, double len)
    {
        var env = Math.Min(1, t / 0.006) * Math.Exp(-t * 2.8) * Math.Min(1, (len - t) / 0.08);
        return env * (Math.Sin(2 * Math.PI * f * t) + 0.3 * Math.Sin(2 * Math.PI * f * 3.01 * t) * Math.Exp(-t * 6));
    }

    /// <summary>
    /// Draws one random number per sample, so changing its length also shifts the melody that Music
    /// draws later.
    /// </summary>
    private static void Shaker(float[] buf, int start, float gain, System.Random rng)
    {
        var len = (int)(0.06 * MusicRate);
        double hp = 0, prev = 0;
        for (var i = 0; i < len; i++)
        {
            var t = i / (double)MusicRate;
            var noise = rng.NextDouble() * 2 - 1;
            hp = 0.7 * (hp + noise - prev); // crude high-pass: keep it airy
            prev = noise;
            var env = Math.Min(1, t / 0.008) * Math.Exp(-t * 60);
            buf[(start + i) % buf.Length] += (float)(gain * env * hp);
        }
    }

    private static void Kick(float[] buf, int start, float gain)
    {
        var len = (int)(0.25 * MusicRate);
        double phase = 0;
        for (var i = 0; i < len; i++)
        {
            var t = i / (double)MusicRate;
            var f = 50 + 70 * Math.Exp(-t * 30);
            // The pitch drops from 120 towards 50 Hz, so phase is summed step by step; sin(2πft)
            // with a moving f would give the wrong pitch.
            phase += 2 * Math.PI * f / MusicRate;
            var env = Math.Min(1, t / 0.003) * Math.Exp(-t * 14);
            buf[(start + i) % buf.Length] += (float)(gain * env * Math.Sin(phase));
        }
    }

    /// <summary>Removes any offset, then scales to a peak and rounds the loudest peaks softly.</summary>
    private static void Master(float[] buf, float peak)
    {
        var mean = buf.Average();
        // The tiny floor avoids a division by zero on a silent buffer. The offset comes off before
        // the peak is measured, since removing it changes the peak.
        var max = 1e-6f;
        for (var i = 0; i < buf.Length; i++)
        {
            buf[i] -= mean;
            max = Math.Max(max, Math.Abs(buf[i]));
        }
        // Dividing by tanh(1.1) puts the loudest sample exactly at peak. With peak 0.7, a
        // half-level sample comes out near 0.44 instead of 0.35, so quiet parts gain on loud ones.
        for (var i = 0; i < buf.Length; i++) buf[i] = (float)Math.Tanh(buf[i] / max * 1.1) * peak / (float)Math.Tanh(1.1);
    }

    // ---- effects -----------------------------------------------------------------------------

    private static float[] Render(double seconds, Func<double, double> f)
    {
        var n = (int)(seconds * FxRate);
        var buf = new float[n];
        for (var i = 0; i < n; i++)
        {
            var t = i / (double)FxRate;
            // Every effect fades in over 3 ms and out over its last 20 ms: no clicks at either end.
            var edge = Math.Min(1, t / 0.003) * Math.Min(1, (seconds - t) / 0.02);
            buf[i] = (float)(f(t) * edge);
        }
        return buf;
    }

    private static float[] Hit(int seed)
    {
        // The offset gives Hit a different random sequence from Music and Thunder for the same
        // seed.
        var rng = new System.Random(seed + 1);
        double lp = 0, bp = 0, low = 0;
        double phase = 0;
        var fx = Render(0.22, t =>
        {
            // A short airy swish (noise through a sweeping band-pass) and a soft body thump.
            var noise = rng.NextDouble() * 2 - 1;
            var fc = 2400 * Math.Exp(-t * 10) + 500;
            // Tuning factor of a state-variable filter whose centre falls from 2900 towards 500
            // Hz. The next three steps must keep their order: hp needs the new lp and the old bp,
            // and 0.6 sets the damping.
            var g = 2 * Math.Sin(Math.PI * fc / FxRate);
            lp += g * bp;
            var hp = noise - lp - 0.6 * bp;
            bp += g * hp;
            var swish = bp * Math.Min(1, t / 0.012) * Math.Exp(-t * 22) * 0.5;
            var f = 70 + 110 * Math.Exp(-t * 40);
            phase += 2 * Math.PI * f / FxRate;
            low += (Math.Sin(phase) - low) * 0.5;
            var thump = low * Math.Min(1, t / 0.004) * Math.Exp(-t * 28) * 0.7;
            return swish + thump;
        });
        Normalise(fx, 0.55f);
        return fx;
    }

    private static float[] Coin()
    {
        var fx = Render(0.45, t =>
        {
            double Tone(double f, double t0, double decay) => t < t0 ? 0
                : Math.Min(1, (t - t0) / 0.003) * Math.Exp(-(t - t0) * decay) * (Math.Sin(2 * Math.PI * f * (t - t0)) + 0.25 * Math.Sin(2 * Math.PI * f * 2.76 * (t - t0)) * Math.Exp(-(t - t0) * 20));
            // The second note is five semitones higher and starts 70 ms later, when the first has
            // decayed to about 12%.
            return 0.5 * Tone(Hz(88), 0, 30) + 0.6 * Tone(Hz(93), 0.07, 9);
        });
        Normalise(fx, 0.5f);
        return fx;
    }

    private static float[] Thunder(int seed)
    {
        var rng = new System.Random(seed + 2);
        double lp1 = 0, lp2 = 0, rumbleLp = 0;
        // ToArray fixes the 14 start times once. Left lazy, the query would draw new times from
        // rng for every sample.
        var crackles = Enumerable.Range(0, 14).Select(_ => rng.NextDouble() * 0.35).OrderBy(x => x).ToArray();
        var fx = Render(1.1, t =>
        {
            var noise = rng.NextDouble() * 2 - 1;
            // The crack: bright noise, fast decay.
            lp1 += (noise - lp1) * 0.5;
            var crack = lp1 * Math.Min(1, t / 0.002) * Math.Exp(-t * 18);
            // Crackles: short bursts scattered over the first third of a second.
            var cr = 0.0;
            // A burst stops after 12 ms, when its decay is down to about 3%. Bursts that overlap
            // add up.
            foreach (var c0 in crackles)
                if (t >= c0 && t < c0 + 0.012) cr += noise * Math.Exp(-(t - c0) * 300);
            // The rumble: dark noise swelling and fading.
            rumbleLp += (noise - rumbleLp) * 0.01;
            // Two low-passes in a row, the first near 70 Hz, strip most of the noise's energy; the
            // factor 18 below restores the level.
            lp2 += (rumbleLp - lp2) * 0.05;
            var rumble = lp2 * 18 * Math.Min(1, t / 0.08) * Math.Exp(-t * 3.2);
            return 0.8 * crack + 0.35 * cr + rumble;
        });
        Normalise(fx, 0.6f);
        return fx;
    }

    private static float[] Reward()
    {
        int[] notes = { 72, 76, 79, 84, 88 };
        var fx = Render(0.9, t =>
        {
            var s = 0.0;
            for (var k = 0; k < notes.Length; k++)
            {
                // Notes enter 60 ms apart; the fifth starts at 0.24 s and has 0.66 s left to ring.
                var t0 = k * 0.06;
                if (t < t0) continue;
                var u = t - t0;
                var f = Hz(notes[k]);
                s += Math.Min(1, u / 0.004) * Math.Exp(-u * 5) * (Math.Sin(2 * Math.PI * f * u) + 0.2 * Math.Sin(2 * Math.PI * 2 * f * u) * Math.Exp(-u * 12));
            }
            return s;
        });
        Normalise(fx, 0.5f);
        return fx;
    }

    private static float[] WeaponUp()
    {
        double phase = 0;
        var fx = Render(0.7, t =>
        {
            // A rising glide, then a bright chord ring.
            var glide = t < 0.22 ? 1 : 0.0;
            // Climbs from 330 Hz to three times that, 990 Hz, at 0.22 s, passing about 572 Hz
            // halfway. The Min holds it there afterwards.
            var f = 330 * Math.Pow(3, Math.Min(t, 0.22) / 0.22);
            phase += 2 * Math.PI * f / FxRate;
            var sweep = glide * Math.Sin(phase) * Math.Min(1, t / 0.02) * (0.5 + t * 2) * 0.4;
            var ring = 0.0;
            // The chord enters 20 ms before the glide stops, so there is no gap between them.
            if (t >= 0.2)
            {
                var u = t - 0.2;
                foreach (var m in new[] { 79, 83, 86, 91 })
                    ring += Math.Min(1, u / 0.004) * Math.Exp(-u * 6) * Math.Sin(2 * Math.PI * Hz(m) * u);
            }
            return sweep + 0.35 * ring;
        });
        Normalise(fx, 0.5f);
        return fx;
    }

    /// <summary>
    /// Plain scaling, so unlike Master it leaves the waveform's shape alone. A silent buffer
    /// returns unchanged, which avoids dividing by zero.
    /// </summary>
    private static void Normalise(float[] buf, float peak)
    {
        var max = buf.Max(x => Math.Abs(x));
        if (max <= 0) return;
        for (var i = 0; i < buf.Length; i++) buf[i] *= peak / max;
    }
}

/// <summary>16-bit PCM mono WAV.</summary>
internal static class Wav
{
    public static void Write(string file, float[] samples, int rate)
    {
        using var fs = File.Create(file);
        using var w = new BinaryWriter(fs);
        var dataBytes = samples.Length * 2;
        // The u8 literals write bare bytes; a string would get a length prefix and spoil the
        // header. BinaryWriter's little-endian numbers are what WAV expects.
        w.Write("RIFF"u8);
        // Size of all that follows this field: 4 for WAVE, 24 for the format chunk, 8 for the data
        // header, then the samples.
        w.Write(36 + dataBytes);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1); // PCM
        w.Write((short)1); // mono
        w.Write(rate);
        // Bytes per second, at two bytes per mono sample: 44,100 for the music.
        w.Write(rate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(dataBytes);
        // Clamping comes first because a value beyond the short range would not survive the cast.
        // Full scale maps to ±32767.
        foreach (var s in samples) w.Write((short)Math.Round(Math.Clamp(s, -1f, 1f) * 32767));
    }
}
