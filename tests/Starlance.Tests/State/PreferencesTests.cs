/*
 * Checks how player options are loaded from and saved to a JSON file that shares a folder with the
 * progress file. The tests work on a real temporary folder, and usually prove a save by opening
 * the folder again and reading the values back. Messages passed to the callback are collected in a
 * list, so a test can require silence or one particular complaint.
 */
using Starlance.Platform;
using Starlance.State;

namespace Starlance.Tests.State;

public sealed class PreferencesTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the fresh Guid gives every case, theory
    /// rows included, a folder of its own.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "starlance-options-" + Guid.NewGuid().ToString("N"));
    private readonly List<string> _messages = new();

    public void Dispose()
    {
        // Directory.Delete throws on a missing folder, hence the check first.
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    private string OptionsPath => Path.Combine(_dir, Preferences.FileName);

    [Fact]
    public void A_first_run_has_the_defaults_and_writes_nothing_until_saved()
    {
        var p = Preferences.Open(_dir, _messages.Add);
        Assert.Equal((Preferences.DefaultMusicVolume, Preferences.DefaultEffectsVolume), (p.MusicVolume, p.EffectsVolume));
        Assert.False(p.Fullscreen || p.ReducedFlashing || p.HitMarker);
        Assert.False(File.Exists(OptionsPath));
        Assert.Empty(_messages);
    }

    [Fact]
    public void Saved_options_come_back_in_their_own_file_and_the_progress_file_keeps_only_its_keys()
    {
        var progress = SettingsStore.Open(_dir, _messages.Add);
        progress.SetInt("Gem", 40);
        progress.Flush();

        var p = Preferences.Open(_dir, _messages.Add);
        p.MusicVolume = 3;
        p.EffectsVolume = 0;
        // ReducedFlashing stays unset between two options that are set, so a mix-up of the flags
        // on reading would show.
        p.Fullscreen = true;
        p.HitMarker = true;
        Assert.True(p.Save());

        var again = Preferences.Open(_dir, _messages.Add);
        Assert.Equal((3, 0, true, false, true), (again.MusicVolume, again.EffectsVolume, again.Fullscreen, again.ReducedFlashing, again.HitMarker));
        Assert.Equal(["Gem"], SettingsStore.Open(_dir).Keys);
        Assert.Empty(_messages);
    }

    [Fact]
    public void A_damaged_options_file_is_kept_aside_and_the_options_start_from_defaults_leaving_progress_alone()
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(Path.Combine(_dir, SettingsStore.FileName), "{\"Gem\": 7}");
        // The object breaks off after a comma, so it cannot be parsed as JSON.
        File.WriteAllText(OptionsPath, "{\"MusicVolume\": 2,");

        var p = Preferences.Open(_dir, _messages.Add);
        Assert.Equal(Preferences.DefaultMusicVolume, p.MusicVolume);
        var message = Assert.Single(_messages);
        Assert.StartsWith($"options file {OptionsPath} is damaged", message);
        Assert.Single(Directory.GetFiles(_dir, Preferences.FileName + ".damaged-*"));
        Assert.Equal(7, SettingsStore.Open(_dir).GetInt("Gem"));
    }

    /// <summary>
    /// On reading, 99 is cut to 10 and -4 raised to 0. A value of the wrong kind falls back to its
    /// own default without costing its neighbour, the 5.
    /// </summary>
    [Theory]
    [InlineData("{\"MusicVolume\": 99, \"EffectsVolume\": -4}", 10, 0)]
    [InlineData("{\"MusicVolume\": \"loud\", \"EffectsVolume\": 5}", Preferences.DefaultMusicVolume, 5)]
    public void Values_out_of_range_or_of_the_wrong_kind_are_brought_back(string content, int music, int effects)
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(OptionsPath, content);
        var p = Preferences.Open(_dir, _messages.Add);
        Assert.Equal((music, effects), (p.MusicVolume, p.EffectsVolume));
        // The setters hold the same limits as the reader: 11 becomes MaxVolume and -1 becomes 0.
        p.MusicVolume = 11;
        p.EffectsVolume = -1;
        Assert.Equal((Preferences.MaxVolume, 0), (p.MusicVolume, p.EffectsVolume));
    }

    [Fact]
    public void A_second_program_on_the_folder_reads_the_options_but_never_writes_them()
    {
        var first = Preferences.Open(_dir);
        first.MusicVolume = 4;
        first.Save();
        var second = Preferences.Open(_dir, readOnly: true);
        Assert.Equal(4, second.MusicVolume);
        second.MusicVolume = 9;
        second.Save();
        // A third opening reads what is on disk, since the second object's own value would prove
        // nothing about the file.
        Assert.Equal(4, Preferences.Open(_dir).MusicVolume);
    }
}
