using System.Buffers.Binary;
using Starlance.Vocabulary;

namespace Starlance.Desktop.Audio;

/// <summary>
/// Every sound of the game, made from oscillators and noise at start-up: the one-shot effects and
/// three music loops. Pure code (no device), so tests can check that each clip is there and sane.
/// </summary>
public static class Synth
{
    public const int Rate = 44100;

    public static readonly string[] EffectNames =
    {
        ArtNames.SndShotPlayer, ArtNames.SndShotEnemy, ArtNames.SndLaser, ArtNames.SndImpact,
        ArtNames.SndRocketLaunch, ArtNames.SndRocketBoost, ArtNames.SndExplosion, ArtNames.SndExplosionBig,
        ArtNames.SndPickup, ArtNames.SndClick,
    };

    public static readonly string[] MusicNames =
    {
        ArtNames.MusicMenu, ArtNames.MusicOdd, ArtNames.MusicEven, ArtNames.MusicDrift, ArtNames.MusicPulse,
        ArtNames.MusicEmber, ArtNames.MusicVoid, ArtNames.MusicBoss, ArtNames.MusicBossLate,
    };

    // The string hash changes from one start to the next: an effect's noise must not.
    public static int StableSeed(string name)
    {
        uint h = 2166136261;
        foreach (char c in name) h = (h ^ c) * 16777619;
        return (int)(h & 0x7fffffff);
    }

    /// <summary>A one-shot effect as mono samples from -1 to 1, or null for an unknown name.</summary>
    public static float[]? Effect(string name)
    {
        var rng = new Noise(StableSeed(name));
        switch (name)
        {
            case ArtNames.SndShotPlayer:
                return Render(0.09f, (t, d) => Square(Sweep(t, 1400, 620, d), t, 0.3f) * Decay(t, 0.035f) * 0.32f);
            case ArtNames.SndShotEnemy:
                return Render(0.14f, (t, d) => Tri(Sweep(t, 520, 240, d), t) * Decay(t, 0.06f) * 0.45f);
            case ArtNames.SndLaser:
            {
                return Render(0.35f, (t, d) =>
                {
                    float f = 880 + 60 * MathF.Sin(t * 90);
                    return (Saw(f, t) * 0.5f + Square(f * 0.5f, t, 0.5f) * 0.3f) * Env(t, d, 0.01f, 0.12f) * 0.28f;
                });
            }
            case ArtNames.SndImpact:
            {
                var lp = new LowPass(0.35f);
                return Render(0.07f, (t, d) => (lp.Next(rng.Next()) * 0.8f + Sine(180, t) * 0.4f) * Decay(t, 0.02f) * 0.5f);
            }
            case ArtNames.SndRocketLaunch:
            {
                var lp = new LowPass(0.08f);
                return Render(0.45f, (t, d) =>
                {
                    lp.Cut = 0.04f + 0.25f * (t / d);
                    return lp.Next(rng.Next()) * Env(t, d, 0.04f, 0.2f) * 0.9f;
                });
            }
            case ArtNames.SndRocketBoost:
            {
                var lp = new LowPass(0.2f);
                return Render(0.35f, (t, d) =>
                    (lp.Next(rng.Next()) * 0.6f + Saw(Sweep(t, 160, 420, d), t) * 0.25f) * Env(t, d, 0.02f, 0.15f) * 0.6f);
            }
            case ArtNames.SndExplosion:
            {
                var lp = new LowPass(0.2f);
                return Render(0.7f, (t, d) =>
                {
                    lp.Cut = 0.03f + 0.2f * MathF.Exp(-t * 6);
                    return (lp.Next(rng.Next()) * 1.3f + Sine(Sweep(t, 110, 40, d), t) * 0.5f * Decay(t, 0.15f)) * Decay(t, 0.22f) * 0.75f;
                });
            }
            case ArtNames.SndExplosionBig:
            {
                var lp = new LowPass(0.15f);
                var lp2 = new LowPass(0.02f);
                return Render(1.6f, (t, d) =>
                {
                    lp.Cut = 0.02f + 0.15f * MathF.Exp(-t * 3);
                    float rumble = lp2.Next(rng.Next()) * 3f;
                    return (lp.Next(rng.Next()) * 1.3f + rumble + Sine(Sweep(t, 80, 28, d), t) * 0.6f * Decay(t, 0.4f)) * Decay(t, 0.5f) * 0.7f;
                });
            }
            case ArtNames.SndPickup:
            {
                float[] notes = { 660, 880, 1100, 1320 };
                return Render(0.36f, (t, d) =>
                {
                    int i = Math.Min(notes.Length - 1, (int)(t / 0.07f));
                    float lt = t - i * 0.07f;
                    return (Tri(notes[i], t) * 0.6f + Sine(notes[i] * 2, t) * 0.2f) * Decay(lt, 0.08f) * Env(t, d, 0.002f, 0.1f) * 0.4f;
                });
            }
            case ArtNames.SndClick:
                return Render(0.045f, (t, d) => (Sine(1900, t) * 0.6f + Square(950, t, 0.5f) * 0.2f) * Decay(t, 0.01f) * 0.4f);
        }
        return null;
    }

    /// <summary>A music loop as mono samples; its end runs seamlessly into its start.</summary>
    public static float[]? Music(string name)
    {
        if (TuneOf(name) is not { } tune) return null;
        var mix = new float[tune.Samples];
        Song(tune, mix, new float[mix.Length]);
        return mix;
    }

    /// <summary>How many samples the loop <paramref name="name"/> has; 0 when there is none of that name.</summary>
    public static int MusicSamples(string name) => TuneOf(name)?.Samples ?? 0;

    /// <summary>
    /// <see cref="Music(string)"/> made into <paramref name="mix"/>, <see cref="MusicSamples"/> long, with
    /// <paramref name="echo"/> (as long) as room for its echo: buffers that can be used again for the next loop.
    /// </summary>
    public static void Music(string name, Span<float> mix, Span<float> echo)
    {
        var tune = TuneOf(name) ?? throw new ArgumentException($"no music named '{name}'", nameof(name));
        if (mix.Length != tune.Samples || echo.Length != tune.Samples) throw new ArgumentException($"the loop '{name}' has {tune.Samples} samples");
        mix.Clear();
        echo.Clear();
        Song(tune, mix, echo);
    }

    private sealed record Tune(int Bpm, int Root, int[] Progression, bool Minor, int Drive, int Seed, int[]? Pattern = null)
    {
        // Eight bars of four beats.
        public int Samples => (int)MathF.Round(8 * 4 * (60f / Bpm) * Rate);
    }

    private static Tune? TuneOf(string name) => name switch
    {
        ArtNames.MusicMenu => new Tune(Bpm: 96, Root: 57, Progression: new[] { 0, 8, 3, 10 }, Minor: false, Drive: 0, Seed: 1),
        ArtNames.MusicOdd => new Tune(Bpm: 128, Root: 45, Progression: new[] { 0, 8, 10, 7 }, Minor: true, Drive: 2, Seed: 2),
        ArtNames.MusicEven => new Tune(Bpm: 120, Root: 50, Progression: new[] { 0, 5, 8, 10 }, Minor: true, Drive: 1, Seed: 3),
        // Levels 21-40: an airy major drift.
        ArtNames.MusicDrift => new Tune(Bpm: 112, Root: 52, Progression: new[] { 0, 7, 9, 5 }, Minor: false, Drive: 1, Seed: 4, Pattern: new[] { 0, 2, 1, 3, 2, 0, 3, 1 }),
        // Levels 41-60 and the endless mode: a driving pulse.
        ArtNames.MusicPulse => new Tune(Bpm: 134, Root: 47, Progression: new[] { 0, 3, 10, 8 }, Minor: true, Drive: 2, Seed: 5, Pattern: new[] { 0, 0, 2, 1, 3, 1, 2, 0 }),
        // Levels 61-80: low and heavy.
        ArtNames.MusicEmber => new Tune(Bpm: 126, Root: 43, Progression: new[] { 0, 1, 8, 7 }, Minor: true, Drive: 2, Seed: 6, Pattern: new[] { 0, 3, 2, 3, 1, 3, 2, 3 }),
        // Levels 81-100: fast and dark.
        ArtNames.MusicVoid => new Tune(Bpm: 142, Root: 45, Progression: new[] { 0, 8, 5, 6 }, Minor: true, Drive: 2, Seed: 7, Pattern: new[] { 3, 2, 1, 0, 1, 2, 3, 2 }),
        // The boss levels: one track for the first half of the game, one for the second.
        ArtNames.MusicBoss => new Tune(Bpm: 150, Root: 42, Progression: new[] { 0, 0, 8, 6 }, Minor: true, Drive: 3, Seed: 8, Pattern: new[] { 0, 1, 0, 2, 0, 3, 0, 2 }),
        ArtNames.MusicBossLate => new Tune(Bpm: 160, Root: 40, Progression: new[] { 0, 1, 6, 5 }, Minor: true, Drive: 3, Seed: 9, Pattern: new[] { 0, 3, 1, 3, 2, 3, 1, 0 }),
        _ => null,
    };

    // ---- music ----------------------------------------------------------------------------

    // Eight bars of four beats: pad chords, a bass line, an arpeggio and (for levels) drums.
    private static void Song(Tune tune, Span<float> mix, Span<float> echo)
    {
        var (bpm, root, progression, minor, drive, seed, pattern) = tune;
        float beat = 60f / bpm;
        int bars = 8;
        var rng = new Noise(seed * 7919);
        int[] third = minor ? new[] { 0, 3, 7, 10 } : new[] { 0, 4, 7, 11 };

        for (int bar = 0; bar < bars; bar++)
        {
            int chordRoot = root + progression[bar % progression.Length];
            // Pad: soft detuned triangles, the whole bar.
            for (int v = 0; v < 3; v++)
            {
                float f = Midi(chordRoot + 12 + third[v]);
                AddNote(mix, bar * 4 * beat, 4 * beat, (t, d) =>
                    (Tri(f, t) + Tri(f * 1.004f, t + 0.01f)) * 0.5f * Env(t, d, 0.35f, 0.6f) * (drive == 0 ? 0.075f : 0.05f));
            }
            // Bass.
            int steps = drive == 0 ? 2 : 8;
            for (int s = 0; s < steps; s++)
            {
                float len = 4 * beat / steps;
                int note = chordRoot - 12 + (drive > 0 && s % 4 == 3 ? 12 : 0);
                float f = Midi(note);
                var lp = new LowPass(0.08f);
                AddNote(mix, bar * 4 * beat + s * len, len * 0.9f, (t, d) =>
                    lp.Next(Saw(f, t) * 0.6f + Sine(f, t) * 0.6f) * Env(t, d, 0.005f, 0.05f) * (drive == 0 ? 0.22f : 0.2f));
            }
            // Arpeggio: up and down the chord, eighths in the menu, sixteenths in levels.
            int arps = drive == 0 ? 8 : 16;
            pattern ??= new[] { 0, 1, 2, 3, 2, 1, 2, 3 };
            for (int s = 0; s < arps; s++)
            {
                float len = 4 * beat / arps;
                int degree = pattern[(s + bar) % pattern.Length];
                float f = Midi(chordRoot + 24 + third[degree % 4]);
                float accent = s % 4 == 0 ? 1f : 0.7f;
                AddNote(mix, bar * 4 * beat + s * len, len * 1.8f, (t, d) =>
                    (Square(f, t, 0.25f) * 0.3f + Tri(f, t) * 0.5f) * Decay(t, drive == 0 ? 0.18f : 0.08f) * Env(t, d, 0.003f, 0.05f) * 0.09f * accent);
            }
            // Drums.
            if (drive > 0)
            {
                for (int b = 0; b < 4; b++)
                {
                    float at = (bar * 4 + b) * beat;
                    AddNote(mix, at, 0.25f, (t, d) => Sine(Sweep(t, 150, 45, 0.12f), t) * Decay(t, 0.09f) * 0.55f);
                    if (b % 2 == 1)
                    {
                        var lp = new LowPass(0.5f);
                        AddNote(mix, at, 0.2f, (t, d) => (lp.Next(rng.Next()) * 0.7f + Tri(190, t) * 0.3f) * Decay(t, 0.05f) * 0.32f);
                    }
                    for (int h = 0; h < 2; h++)
                    {
                        var hp = new HighPass(0.7f);
                        AddNote(mix, at + h * beat / 2, 0.05f, (t, d) => hp.Next(rng.Next()) * Decay(t, 0.012f) * (h == 1 ? 0.14f : 0.08f));
                    }
                    if (drive > 1 && b == 3 && bar % 2 == 1)
                        AddNote(mix, at + beat / 2, 0.2f, (t, d) => Sine(Sweep(t, 150, 45, 0.12f), t) * Decay(t, 0.08f) * 0.45f);
                    // Boss tracks: a kick on every off-beat too, and a stab on the bar's first beat.
                    if (drive > 2)
                    {
                        AddNote(mix, at + beat / 2, 0.2f, (t, d) => Sine(Sweep(t, 140, 40, 0.1f), t) * Decay(t, 0.07f) * 0.35f);
                        if (b == 0)
                        {
                            float f = Midi(chordRoot + 12);
                            AddNote(mix, at, beat * 0.6f, (t, d) => (Saw(f, t) * 0.5f + Saw(f * 1.5f, t) * 0.35f) * Decay(t, 0.12f) * Env(t, d, 0.004f, 0.05f) * 0.12f);
                        }
                    }
                }
            }
        }
        // Menu: a slow chime every other bar.
        if (drive == 0)
        {
            for (int bar = 0; bar < bars; bar += 2)
            {
                float f = Midi(root + 36 + progression[bar % progression.Length] + 7);
                AddNote(mix, (bar * 4 + 2) * beat, 2.5f, (t, d) => (Sine(f, t) * 0.6f + Sine(f * 2.01f, t) * 0.2f) * Decay(t, 0.7f) * 0.06f);
            }
        }
        Echo(mix, echo, (int)(beat * 0.75f * Rate), 0.28f);
        Normalize(mix, 0.8f);
    }

    // Notes that run past the end wrap to the start, so the loop has no seam.
    private static void AddNote(Span<float> mix, float start, float length, Func<float, float, float> voice)
    {
        int from = (int)(start * Rate);
        int n = (int)(length * Rate);
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            mix[(from + i) % mix.Length] += voice(t, length);
        }
    }

    // A feedback echo that wraps round the loop (run twice so the tail of the end reaches the start).
    private static void Echo(Span<float> mix, Span<float> wet, int delay, float feedback)
    {
        if (delay <= 0) return;
        for (int pass = 0; pass < 2; pass++)
            for (int i = 0; i < mix.Length; i++)
            {
                int j = i - delay;
                if (j < 0) j += mix.Length;
                wet[i] = (mix[j] + wet[j]) * feedback;
            }
        for (int i = 0; i < mix.Length; i++) mix[i] += wet[i];
    }

    // ---- building blocks ------------------------------------------------------------------

    private static float[] Render(float seconds, Func<float, float, float> voice)
    {
        int n = (int)(seconds * Rate);
        var s = new float[n];
        for (int i = 0; i < n; i++) s[i] = Math.Clamp(voice(i / (float)Rate, seconds), -1, 1);
        // A few samples of fade at both ends: no clicks.
        int fade = Math.Min(64, n / 4);
        for (int i = 0; i < fade; i++)
        {
            float k = i / (float)fade;
            s[i] *= k;
            s[n - 1 - i] *= k;
        }
        return s;
    }

    private static float Midi(int note) => 440f * MathF.Pow(2, (note - 69) / 12f);

    private static float Phase(float f, float t) => f * t - MathF.Floor(f * t);
    private static float Sine(float f, float t) => MathF.Sin(2 * MathF.PI * f * t);
    private static float Saw(float f, float t) => 2 * Phase(f, t) - 1;
    private static float Square(float f, float t, float duty) => Phase(f, t) < duty ? 1 : -1;
    private static float Tri(float f, float t) => 1 - 4 * MathF.Abs(Phase(f, t) - 0.5f);

    // A pitch glide from f0 to f1 over d seconds, as the frequency whose phase f*t matches the glide's.
    private static float Sweep(float t, float f0, float f1, float d)
    {
        float k = Math.Min(1, t / d);
        return f0 + (f1 - f0) * k * 0.5f;
    }

    private static float Decay(float t, float tau) => MathF.Exp(-t / tau);

    private static float Env(float t, float d, float attack, float release)
    {
        if (t < attack) return t / attack;
        if (t > d - release) return Math.Max(0, (d - t) / release);
        return 1;
    }

    private static void Normalize(Span<float> s, float peak)
    {
        float max = 0;
        foreach (var v in s) max = Math.Max(max, MathF.Abs(v));
        if (max <= 0) return;
        float k = peak / max;
        for (int i = 0; i < s.Length; i++) s[i] *= k;
    }

    private sealed class Noise(int seed)
    {
        private uint _state = (uint)seed * 747796405u + 2891336453u;

        public float Next()
        {
            _state ^= _state << 13;
            _state ^= _state >> 17;
            _state ^= _state << 5;
            return (_state & 0xFFFFFF) / 8388608f - 1f;
        }
    }

    private sealed class LowPass(float cut)
    {
        private float _y;
        public float Cut = cut;
        public float Next(float x) => _y += Cut * (x - _y);
    }

    private sealed class HighPass(float cut)
    {
        private readonly LowPass _lp = new(1 - cut);
        public float Next(float x) => x - _lp.Next(x);
    }

    // ---- WAV ------------------------------------------------------------------------------

    /// <summary>A 16-bit mono PCM WAV file in memory.</summary>
    public static byte[] Wav(float[] samples, int rate = Rate)
    {
        var bytes = new byte[WavBytes(samples.Length)];
        WriteWav(samples, bytes, rate);
        return bytes;
    }

    /// <summary>The size of <see cref="Wav"/>'s file for that many samples.</summary>
    public static int WavBytes(int samples) => 44 + samples * 2;

    /// <summary>Writes <see cref="Wav"/>'s file into <paramref name="into"/> (at least <see cref="WavBytes"/> long).</summary>
    public static void WriteWav(ReadOnlySpan<float> samples, Span<byte> into, int rate = Rate)
    {
        int dataBytes = samples.Length * 2;
        "RIFF"u8.CopyTo(into);
        BinaryPrimitives.WriteInt32LittleEndian(into[4..], 36 + dataBytes);
        "WAVE"u8.CopyTo(into[8..]);
        "fmt "u8.CopyTo(into[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(into[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(into[20..], 1); // PCM
        BinaryPrimitives.WriteInt16LittleEndian(into[22..], 1); // mono
        BinaryPrimitives.WriteInt32LittleEndian(into[24..], rate);
        BinaryPrimitives.WriteInt32LittleEndian(into[28..], rate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(into[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(into[34..], 16);
        "data"u8.CopyTo(into[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(into[40..], dataBytes);
        var data = into[44..];
        for (int i = 0; i < samples.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(data[(2 * i)..], (short)Math.Round(Math.Clamp(samples[i], -1, 1) * 32767));
    }
}
