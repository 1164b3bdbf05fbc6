/*
 * Holds the drawn and synthesized assets to the names the game asks for, and to the properties
 * that drawing and playback rely on. The art tests read the constants of ArtNames by reflection,
 * so a new constant is checked without editing a test; its prefix decides whether it must be an
 * image, a particle kind, an effect or a track. The sound tests work on raw samples between -1 and
 * 1 and on the bytes of the WAV made from them. The last class compares the two strengths of the
 * hit flash.
 */
using System.Numerics;
using System.Reflection;
using Starlance.Desktop.Art;
using Starlance.Desktop.Audio;
using Starlance.Vocabulary;

namespace Starlance.Tests.Desktop;

public class ArtCatalogTests
{
    // Every constant of ArtNames, sorted by what it names, plus the numbered names.
    private static IEnumerable<(string Field, string Value)> Constants() =>
        typeof(ArtNames).GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(f => f.IsLiteral && f.FieldType == typeof(string))
            .Select(f => (f.Name, (string)f.GetRawConstantValue()!));

    /// <summary>
    /// The numbered names run up to the counts in ArtCatalog, so raising a count there asks for
    /// more art here.
    /// </summary>
    public static IEnumerable<string> ImageNames()
    {
        for (int k = 1; k <= ArtCatalog.Ships; k++) { yield return ArtNames.Ship(k); yield return ArtNames.ShipBank(k); }
        for (int k = 1; k <= ArtCatalog.PlayerBulletKinds; k++) yield return ArtNames.PlayerBullet(k);
        for (int k = 1; k <= ArtCatalog.Gunships; k++) yield return ArtNames.Gunship(k);
        for (int k = 1; k <= ArtCatalog.LightEnemies; k++) yield return ArtNames.LightEnemy(k);
        for (int k = 1; k <= ArtCatalog.Flyers; k++) yield return ArtNames.Flyer(k);
        for (int k = 1; k <= ArtCatalog.Bosses; k++) yield return ArtNames.Boss(k);
        // The prefixes Snd, Music and Fx mark names that are not images. A constant with any other
        // prefix must have an entry in the catalogue.
        foreach (var (field, value) in Constants())
            if (!field.StartsWith("Snd") && !field.StartsWith("Music") && !field.StartsWith("Fx")) yield return value;
    }

    [Fact]
    public void Every_image_name_has_art_and_every_effect_and_sound_is_made()
    {
        var catalogue = ArtCatalog.Entries.Select(e => e.Name).ToHashSet();
        var missing = ImageNames().Where(n => !catalogue.Contains(n)).ToList();
        Assert.True(missing.Count == 0, "no art for: " + string.Join(", ", missing));
        foreach (var (field, value) in Constants())
        {
            if (field.StartsWith("Fx")) Assert.Contains(value, ArtCatalog.ParticleKinds);
            if (field.StartsWith("Snd")) Assert.Contains(value, Synth.EffectNames);
            if (field.StartsWith("Music")) Assert.Contains(value, Synth.MusicNames);
        }
    }

    [Fact]
    public void Atlas_cells_do_not_overlap_and_keep_their_gap()
    {
        // The packer returns a cell for each name, so two entries with one name would show as a
        // lower count in the next check.
        var (cells, height) = AtlasPacker.Pack(ArtCatalog.Entries, Atlas.SheetWidth);
        Assert.Equal(ArtCatalog.Entries.Count, cells.Count);
        Assert.True(height <= 4096 && height % 64 == 0, $"atlas height {height}");
        var list = cells.Values.ToList();
        foreach (var c in list)
        {
            // The gap is kept at the sheet's edges too, not just between neighbours.
            Assert.True(c.X >= AtlasPacker.Gap && c.Y >= AtlasPacker.Gap && c.X + c.Width + AtlasPacker.Gap <= Atlas.SheetWidth && c.Y + c.Height + AtlasPacker.Gap <= height);
        }
        for (int i = 0; i < list.Count; i++)
            for (int j = i + 1; j < list.Count; j++)
            {
                var a = list[i];
                var b = list[j];
                // Two cells are apart when one ends at least a gap before the other begins, on
                // either axis. One of the four comparisons is enough.
                bool apart = a.X + a.Width + AtlasPacker.Gap <= b.X || b.X + b.Width + AtlasPacker.Gap <= a.X
                    || a.Y + a.Height + AtlasPacker.Gap <= b.Y || b.Y + b.Height + AtlasPacker.Gap <= a.Y;
                Assert.True(apart, $"cells {a} and {b} touch");
            }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_concave_outline_is_cut_into_triangles_that_cover_it_exactly(bool reversed)
    {
        // An arrowhead: concave at its tail.
        var pts = new List<Vector2> { new(0, 1), new(1, -1), new(0, -0.3f), new(-1, -1) };
        // The reversed list winds the other way round, and the result must not depend on that.
        if (reversed) pts.Reverse();
        var tris = Triangulator.Triangulate(pts);
        // A simple outline of n points is cut into n - 2 triangles of three indices each: 4 points
        // give 2 triangles and 6 indices.
        Assert.Equal((pts.Count - 2) * 3, tris.Count);
        float area = 0;
        for (int i = 0; i < tris.Count; i += 3)
        {
            Vector2 a = pts[tris[i]], b = pts[tris[i + 1]], c = pts[tris[i + 2]];
            // Half the cross product of two sides is the triangle's area; the absolute value makes
            // the winding irrelevant. Cutting across the notch would give 2 + 0.7 = 2.7 in place
            // of 1.3, so the sum catches a wrong diagonal that the count lets through.
            area += MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X)) / 2;
        }
        Assert.Equal(1.3f, area, 3); // 2 x 2 / 2 minus the notch 2 x 0.7 / 2
    }
}

public class SynthTests
{
    public static TheoryData<string> Effects() => new(Synth.EffectNames);

    [Theory]
    [MemberData(nameof(Effects))]
    public void Every_effect_is_short_audible_and_in_range(string name)
    {
        var s = Synth.Effect(name)!;
        // Between a fiftieth of a second and two seconds, as Rate is the number of samples in a
        // second.
        Assert.InRange(s.Length, Synth.Rate / 50, Synth.Rate * 2);
        Assert.All(s, v => Assert.InRange(v, -1f, 1f));
        double rms = Math.Sqrt(s.Select(v => (double)v * v).Average());
        Assert.True(rms > 0.01, $"{name} is nearly silent (rms {rms:0.0000})");
        // A sound that starts or stops away from zero makes an audible click.
        Assert.True(Math.Abs(s[0]) < 0.01 && Math.Abs(s[^1]) < 0.01, $"{name} clicks at its ends");
    }

    [Fact]
    public void An_effect_sounds_the_same_in_every_start()
    {
        // Fixed value: a per-process string hash would differ in the next start.
        Assert.Equal(0x640c292c, Synth.StableSeed("a"));
    }

    [Fact]
    public void Music_loops_are_long_distinct_and_join_without_a_jump()
    {
        var loops = Synth.MusicNames.Select(n => Synth.Music(n)!).ToList();
        foreach (var m in loops)
        {
            Assert.InRange(m.Length, Synth.Rate * 8, Synth.Rate * 40);
            Assert.All(m, v => Assert.InRange(v, -1f, 1f));
            // The step across the seam is no bigger than the loop's ordinary steps.
            float maxStep = 0;
            // The largest step inside the loop is the measure for the seam, so a lively track may
            // have a bigger seam than a calm one.
            for (int i = 1; i < m.Length; i++) maxStep = Math.Max(maxStep, Math.Abs(m[i] - m[i - 1]));
            Assert.True(Math.Abs(m[0] - m[^1]) <= maxStep + 1e-6f);
        }
        Assert.NotEqual(loops[0].Length, loops[1].Length);
        Assert.NotEqual(loops[1].Length, loops[2].Length);
        for (int i = 0; i < loops.Count; i++)
            for (int j = i + 1; j < loops.Count; j++)
                Assert.False(loops[i].AsSpan().SequenceEqual(loops[j]), $"{Synth.MusicNames[i]} and {Synth.MusicNames[j]} are the same");
        Assert.Null(Synth.Music("no_such_music"));
        Assert.Null(Synth.Effect("no_such_clip"));
    }

    [Fact]
    public void Loops_made_one_after_another_in_the_same_buffers_are_the_loops_themselves()
    {
        int longest = Synth.MusicNames.Max(Synth.MusicSamples);
        var mix = new float[longest];
        var echo = new float[longest];
        // Dirty buffers show whether the synthesizer clears what it is given; from the second
        // track on they also hold the track before.
        Array.Fill(mix, 0.25f); // what a loop before left there
        Array.Fill(echo, -0.5f);
        foreach (var name in Synth.MusicNames)
        {
            // One pair of buffers of the longest length serves each track, cut to that track's own
            // length.
            int n = Synth.MusicSamples(name);
            Synth.Music(name, mix.AsSpan(0, n), echo.AsSpan(0, n));
            Assert.True(mix.AsSpan(0, n).SequenceEqual(Synth.Music(name)), name);
        }
        Assert.Equal(0, Synth.MusicSamples("no_such_music"));
        // Buffers that do not fit the track are refused with an exception, whereas an unknown name
        // just has length 0.
        Assert.Throws<ArgumentException>(() => Synth.Music(Synth.MusicNames[0], mix, echo.AsSpan(0, 1)));
    }

    [Fact]
    public void A_wav_in_memory_has_a_correct_header()
    {
        var samples = new float[] { 0, 0.5f, -0.5f, 1, -1 };
        var wav = Synth.Wav(samples);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(wav, 0, 4));
        Assert.Equal(wav.Length - 8, BitConverter.ToInt32(wav, 4));
        Assert.Equal("WAVE", System.Text.Encoding.ASCII.GetString(wav, 8, 4));
        Assert.Equal(Synth.Rate, BitConverter.ToInt32(wav, 24));
        // Two bytes for each sample: the data is 16-bit with one channel. The data size stands at
        // byte 40 and the samples begin at 44.
        Assert.Equal(samples.Length * 2, BitConverter.ToInt32(wav, 40));
        // Samples 3 and 4 are full scale up and down. Both scale by 32767, so -1 becomes -32767
        // and not -32768.
        Assert.Equal(32767, BitConverter.ToInt16(wav, 44 + 6));
        Assert.Equal(-32767, BitConverter.ToInt16(wav, 44 + 8));
    }
}

public class HitFlashTests
{
    [Theory]
    [InlineData(1.05f)]
    [InlineData(1.3f)]
    [InlineData(2f)]
    [InlineData(4f)]
    public void The_softer_flash_is_always_clearly_softer_yet_still_shows(float alpha)
    {
        float normal = Starlance.Desktop.Drawing.WorldDrawer.FlashStrength(alpha, reduced: false);
        float soft = Starlance.Desktop.Drawing.WorldDrawer.FlashStrength(alpha, reduced: true);
        // The range is empty when the normal strength is below 0.1, so the faintest row, 1.05,
        // also demands that the normal flash reaches that much.
        Assert.InRange(soft, 0.05f, normal * 0.5f);
        // An alpha of 1 is the resting state and must draw no flash.
        Assert.Equal(0f, Starlance.Desktop.Drawing.WorldDrawer.FlashStrength(1f, reduced: false));
    }
}
