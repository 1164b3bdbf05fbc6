using Starlance.Platform;

namespace Starlance.Tests.Platform;

public class DataFolderTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "starlance-lock-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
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
        Assert.True(second.Flush());
        Assert.Equal(before, File.ReadAllText(Path.Combine(_dir, SettingsStore.FileName)));
    }
}
