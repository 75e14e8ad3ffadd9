/*
 * Builds sound clips from arithmetic alone, picking the recipe from words found in the clip's
 * name. Synthesize asks SoundOf for the kind, runs the matching generator, and gets back floats
 * that Limit has kept within 0.95 of zero. ToPcm turns those floats into 16-bit samples, and ToWav
 * wraps the same samples in a WAV header. RaylibSoundBackend loads the PCM as short sounds and
 * streams the WAV for music. A new Noise is made for each clip, so no state is shared between
 * calls.
 */
namespace Ombrel.Desktop.Sound;

/// <summary>
/// Makes the game's sounds in code: 16-bit mono samples at <see cref="SampleRate"/>. Every clip is a pure
/// function of its name, so the same name always sounds the same.
/// </summary>
public static class ClipSynth
{
    /// <summary>
    /// The generators, the WAV header and the backend's Wave all use this rate; playing the samples
    /// at another would shift pitch and length.
    /// </summary>
    public const int SampleRate = 22050;

    /// <summary>Length of the battle music loop: eight bars at 120 beats a minute.</summary>
    public const float MusicSeconds = 16f;

    /// <summary>
    /// A match anywhere in the name counts and the first matching group wins, so the order of the
    /// tests is part of the result. RaylibSoundBackend.Play also relies on the Music answer to
    /// choose streaming.
    /// </summary>
    public static ClipSound SoundOf(string name)
    {
        var n = name.ToLowerInvariant();
        bool Has(string s) => n.Contains(s, StringComparison.Ordinal);
        if (Has("music") || Has("background") || Has("theme") || Has("loop"))
        {
            return ClipSound.Music;
        }
        if (Has("win") || Has("victory") || Has("complete"))
        {
            return ClipSound.Win;
        }
        if (Has("fail") || Has("lose") || Has("lost"))
        {
            return ClipSound.Fail;
        }
        // Must come before the two tests below: "bullet_hit" contains both words and would
        // otherwise stop at Shot. "gun_hit" does become Shot, as "gun" is not in this group.
        if ((Has("shot") || Has("projectile") || Has("bullet")) && (Has("hit") || Has("impact")))
        {
            return ClipSound.ShotHit;
        }
        if (Has("shot") || Has("projectile") || Has("bullet") || Has("fire") || Has("gun"))
        {
            return ClipSound.Shot;
        }
        if (Has("hit") || Has("bite") || Has("punch") || Has("attack"))
        {
            return ClipSound.Hit;
        }
        if (Has("upgrade") || Has("level") || Has("merge"))
        {
            return ClipSound.Upgrade;
        }
        if (Has("purchase") || Has("buy") || Has("coin") || Has("item") || Has("reward") || Has("money"))
        {
            return ClipSound.Purchase;
        }
        if (Has("death") || Has("die"))
        {
            return ClipSound.Death;
        }
        return ClipSound.Blip;
    }

    /// <summary>The samples of a clip, from -1 to 1.</summary>
    public static float[] Synthesize(string name)
    {
        // A final digit from 0 to 9 raises the pitch of Hit by 25 Hz a step: "punch3" gives 90 +
        // 75 = 165 Hz. The length check guards the index on an empty name.
        var variant = name.Length > 0 && char.IsAsciiDigit(name[^1]) ? name[^1] - '0' : 0;
        // Setting the lowest bit keeps the seed from being zero, a value the generator could never
        // leave.
        var noise = new Noise((uint)(name.GetHashCode(StringComparison.Ordinal) | 1));
        return SoundOf(name) switch
        {
            ClipSound.Win => Arpeggio([523.25f, 659.25f, 783.99f, 1046.5f], 0.11f, 0.5f),
            ClipSound.Fail => Arpeggio([392f, 349.23f, 311.13f, 233.08f], 0.18f, 0.5f),
            ClipSound.Hit => Hit(noise, 90f + (variant * 25f), 0.16f),
            ClipSound.Shot => Shot(noise),
            ClipSound.ShotHit => Hit(noise, 60f, 0.22f),
            ClipSound.Upgrade => Sweep(300f, 1200f, 0.45f),
            ClipSound.Purchase => Arpeggio([987.77f, 1318.51f], 0.07f, 0.25f),
            ClipSound.Death => Sweep(400f, 90f, 0.5f),
            ClipSound.Music => Music(noise),
            _ => Arpeggio([880f], 0.08f, 0.08f),
        };
    }

    /// <summary>Notes one after another, each ringing out with a soft square-ish tone.</summary>
    static float[] Arpeggio(float[] notes, float step, float tail)
    {
        // The last note starts one step before the tail, so four notes at 0.11 with a 0.5 tail
        // last 0.94 seconds.
        var total = (notes.Length * step) + tail;
        var s = new float[(int)(total * SampleRate)];
        for (var n = 0; n < notes.Length; n++)
        {
            var start = (int)(n * step * SampleRate);
            var len = (int)((step + tail) * SampleRate);
            for (var i = 0; i < len && start + i < s.Length; i++)
            {
                var t = i / (float)SampleRate;
                // The second factor ramps up over 2.5 ms, which avoids a click at the note's
                // start.
                var env = MathF.Exp(-t * 6f) * MathF.Min(1f, t * 400f);
                var ph = MathF.Tau * notes[n] * t;
                // Added rather than assigned, because a note still rings when the next begins; the
                // sum may pass 1 until Limit scales it.
                s[start + i] += 0.3f * env * (MathF.Sin(ph) + (0.3f * MathF.Sin(ph * 2f)) + (0.15f * MathF.Sin(ph * 3f)));
            }
        }
        return Limit(s);
    }

    static float[] Hit(Noise noise, float pitch, float seconds)
    {
        var s = new float[(int)(seconds * SampleRate)];
        var phase = 0f;
        for (var i = 0; i < s.Length; i++)
        {
            var t = i / (float)SampleRate;
            var f = pitch * (1f + (2f * MathF.Exp(-t * 40f)));
            // Phase is accumulated because the frequency changes with each sample, falling from
            // three times the pitch towards the pitch itself.
            phase += MathF.Tau * f / SampleRate;
            var env = MathF.Exp(-t * 18f);
            s[i] = env * ((0.6f * MathF.Sin(phase)) + (0.45f * noise.Next() * MathF.Exp(-t * 30f)));
        }
        return Limit(s);
    }

    static float[] Shot(Noise noise)
    {
        var s = new float[(int)(0.18f * SampleRate)];
        var low = 0f;
        for (var i = 0; i < s.Length; i++)
        {
            var t = i / (float)SampleRate;
            // A simple low-pass filter: each step moves 35% of the way to the new noise value,
            // which dulls the hiss.
            low += (noise.Next() - low) * 0.35f;
            s[i] = MathF.Exp(-t * 25f) * ((0.8f * low) + (0.3f * MathF.Sin(MathF.Tau * 140f * t)));
        }
        return Limit(s);
    }

    static float[] Sweep(float from, float to, float seconds)
    {
        var s = new float[(int)(seconds * SampleRate)];
        var phase = 0f;
        for (var i = 0; i < s.Length; i++)
        {
            var t = i / (float)SampleRate;
            var k = t / seconds;
            phase += MathF.Tau * (from + ((to - from) * k)) / SampleRate;
            // Rises over 5 ms, then falls in a straight line to nothing at the end.
            var env = MathF.Min(1f, t * 200f) * (1f - k);
            s[i] = 0.4f * env * (MathF.Sin(phase) + (0.25f * MathF.Sign(MathF.Sin(phase * 0.5f))));
        }
        return Limit(s);
    }

    /// <summary>An eight-bar loop: bass, a plucked lead and drums over Am–F–C–G. It starts and ends silent, so the loop has no click.</summary>
    static float[] Music(Noise noise)
    {
        var s = new float[(int)(MusicSeconds * SampleRate)];
        const float beat = 0.5f;
        float[] roots = [110f, 87.31f, 130.81f, 98f];
        int[][] chords = [[0, 3, 7], [0, 4, 7], [0, 4, 7], [0, 4, 7]];
        // 32 beats of 0.5 seconds fill MusicSeconds exactly. The writes below have no bounds
        // check, so change the beat, the count and the length together.
        for (var b = 0; b < 32; b++)
        {
            // Four beats to a bar, and the four chords come round twice: beat 17 is in bar 4,
            // which wraps to chord 0.
            var bar = b / 4 % 4;
            var root = roots[bar];
            var start = (int)(b * beat * SampleRate);
            var len = (int)(beat * SampleRate);
            // Kick on 1 and 3, hat on every half beat, snare on 2 and 4.
            for (var i = 0; i < len; i++)
            {
                var t = i / (float)SampleRate;
                var v = 0f;
                if (b % 2 == 0)
                {
                    v += 0.5f * MathF.Sin(MathF.Tau * 55f * t * (1f + (2f * MathF.Exp(-t * 30f)))) * MathF.Exp(-t * 12f);
                }
                else
                {
                    v += 0.18f * noise.Next() * MathF.Exp(-t * 20f);
                }
                var half = t % (beat / 2f);
                v += 0.05f * noise.Next() * MathF.Exp(-half * 80f);
                // Bass: eighth notes on the root.
                var bt = t % (beat / 2f);
                v += 0.22f * MathF.Sign(MathF.Sin(MathF.Tau * root * t)) * MathF.Exp(-bt * 6f) * 0.6f;
                // Lead: arpeggiated chord tones, two octaves up.
                var step = (int)(t / (beat / 4f));
                // Counts sixteenths across beats, so the pattern shifts: beat 0 plays tones 0, 1,
                // 2, 0 and beat 1 plays 1, 2, 0, 1.
                var note = chords[bar][((b * 4) + step) % 3];
                // Semitones to frequency: root 110 with note 7 gives 440 × 2^(7/12), about 659 Hz.
                var lf = root * 4f * MathF.Pow(2f, note / 12f);
                var lt = t % (beat / 4f);
                v += 0.12f * MathF.Sin(MathF.Tau * lf * t) * MathF.Exp(-lt * 14f);
                s[start + i] += v;
            }
        }
        // 220 samples, about 10 ms, at each end.
        var fade = SampleRate / 100;
        for (var i = 0; i < fade; i++)
        {
            s[i] *= i / (float)fade;
            s[^(i + 1)] *= i / (float)fade;
        }
        return Limit(s);
    }

    /// <summary>Scales the clip down when it would clip.</summary>
    static float[] Limit(float[] s)
    {
        var peak = 0f;
        foreach (var v in s)
        {
            peak = MathF.Max(peak, MathF.Abs(v));
        }
        // Quieter clips are left as they are, and silence never reaches the division. The array is
        // changed in place: a peak of 1.9 halves each sample.
        if (peak > 0.95f)
        {
            var k = 0.95f / peak;
            for (var i = 0; i < s.Length; i++)
            {
                s[i] *= k;
            }
        }
        return s;
    }

    /// <summary>The clip as 16-bit PCM.</summary>
    public static short[] ToPcm(float[] samples)
    {
        var pcm = new short[samples.Length];
        for (var i = 0; i < samples.Length; i++)
        {
            // Clamping first keeps the cast within a short's range; the cast drops the fraction,
            // so 0.5 becomes 16383.
            pcm[i] = (short)(Math.Clamp(samples[i], -1f, 1f) * 32767f);
        }
        return pcm;
    }

    /// <summary>A WAV file in memory (for the streamed music).</summary>
    public static byte[] ToWav(float[] samples)
    {
        var pcm = ToPcm(samples);
        using var ms = new MemoryStream(44 + (pcm.Length * 2));
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8);
        // The RIFF size leaves out its own first 8 bytes: 100 samples give 236 here and a 244-byte
        // file.
        w.Write(36 + (pcm.Length * 2));
        w.Write("WAVEfmt "u8);
        w.Write(16);
        // The short casts matter, since they select the two-byte Write that these header fields
        // need.
        w.Write((short)1);
        w.Write((short)1);
        w.Write(SampleRate);
        w.Write(SampleRate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(pcm.Length * 2);
        foreach (var v in pcm)
        {
            w.Write(v);
        }
        w.Flush();
        return ms.ToArray();
    }

    /// <summary>White noise from a fixed seed.</summary>
    sealed class Noise(uint seed)
    {
        /// <summary>
        /// Advances on each draw, so adding or dropping a Next call changes the noise that follows
        /// it.
        /// </summary>
        uint state = seed;

        public float Next()
        {
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            return (state / (float)uint.MaxValue * 2f) - 1f;
        }
    }
}
