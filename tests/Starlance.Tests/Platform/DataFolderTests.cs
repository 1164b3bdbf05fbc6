/*
 * Checks how programs share one data folder: who gets its lock, and what a store opened without
 * write access does to the saved file. Each test works in its own temporary folder, which Dispose
 * removes afterwards. The lock tests acquire twice, or acquire over a planted entry, and compare
 * the outcome; the store tests compare the file's text before and after.
 */
using Starlance.Platform;

namespace Starlance.Tests.Platform;

public class DataFolderTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so no two cases share this folder. The path
    /// is only composed here, not created.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "starlance-lock-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A missing folder raises DirectoryNotFoundException, which is an IOException, so it
        // passes silently too.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void A_second_program_on_the_same_folder_does_not_get_the_lock_until_the_first_lets_go()
    {
        using (var first = DataFolderLock.TryAcquire(_dir))
        {
            Assert.NotNull(first);
            Assert.Null(DataFolderLock.TryAcquire(_dir));
        }
        using var again = DataFolderLock.TryAcquire(_dir);
        Assert.NotNull(again);
    }

    [Fact]
    public void A_read_only_store_reads_the_progress_and_never_writes_it()
    {
        var store = SettingsStore.Open(_dir);
        store.SetInt("Gem", 40);
        Assert.True(store.Flush());
        var before = File.ReadAllText(Path.Combine(_dir, SettingsStore.FileName));

        var second = SettingsStore.OpenReadOnly(_dir);
        Assert.Equal(40, second.GetInt("Gem"));
        second.SetInt("Gem", 0);
        // Flush reports success although the 0 set above never reaches the disk, where Gem stays
        // 40.
        Assert.True(second.Flush());
        Assert.Equal(before, File.ReadAllText(Path.Combine(_dir, SettingsStore.FileName)));
    }

    [Theory]
    [MemberData(nameof(SettingsStoreTests.PlantedKinds), MemberType = typeof(SettingsStoreTests))]
    public void A_lock_name_taken_by_something_else_is_left_in_place_and_said_so(string kind)
    {
        Directory.CreateDirectory(_dir);
        var path = Path.Combine(_dir, DataFolderLock.FileName);
        var victim = SettingsStoreTests.Plant(kind, path);
        // Read from the disk, so the wording expected below follows what was really planted.
        var planted = SafeFile.KindOf(path);
        var before = victim is not null && File.Exists(victim) ? File.ReadAllText(victim) : null;
        var (state, held, message) = DataFolderLock.Acquire(_dir);
        Assert.Equal(LockState.NotOurs, state);
        Assert.Null(held);
        Assert.Contains($"is {SafeFile.Describe(planted)}", message);
        Assert.DoesNotContain("another starlance", message);
        Assert.Equal(planted, SafeFile.KindOf(path));
        if (victim is not null) Assert.Equal(before, File.Exists(victim) ? File.ReadAllText(victim) : null);
    }

    [Fact]
    public void Only_a_lock_held_by_another_program_reads_as_another_program()
    {
        // Held until the method returns, so the second Acquire meets a live lock, and it is
        // released before Dispose deletes the folder.
        using var first = DataFolderLock.Acquire(_dir).Lock;
        Assert.NotNull(first);
        var (state, held, message) = DataFolderLock.Acquire(_dir);
        Assert.Equal(LockState.Busy, state);
        Assert.Null(held);
        Assert.Contains("another starlance is using", message);
    }

    [Fact]
    public void A_read_only_store_takes_a_lone_surrogate_as_damage_and_leaves_the_file_alone()
    {
        Directory.CreateDirectory(_dir);
        var path = Path.Combine(_dir, SettingsStore.FileName);
        // The doubled backslash writes the escape as plain ASCII text; a real lone surrogate would
        // be replaced during encoding.
        const string text = "{\"Gem\":75,\"N\":\"\\ud800\"}";
        File.WriteAllText(path, text);
        var messages = new List<string>();
        var store = SettingsStore.OpenReadOnly(_dir, messages.Add);
        // One damaged value discards everything: even the valid Gem of 75 is not kept.
        Assert.Empty(store.Keys);
        Assert.Contains("lone surrogate", Assert.Single(messages));
        Assert.Equal(text, File.ReadAllText(path));
        Assert.Single(Directory.GetFiles(_dir));
    }
}
