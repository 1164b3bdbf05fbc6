using Starlance.Platform;
using Starlance.Run;

namespace Starlance.Tests.Platform;

/// <summary>
/// Saves written off the game thread: what the game thread hears, which snapshot reaches the disk,
/// and that nothing queued is lost or read half-written. The writer is held with a gate job, never
/// timed: the tests wait on the writer itself.
/// </summary>
public sealed class SaveWriterTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "starlance-writer-" + Guid.NewGuid().ToString("N"));
    private readonly SaveWriter _writer = new();
    private readonly ManualResetEventSlim _gate = new();

    public void Dispose()
    {
        _gate.Set();
        _writer.Dispose();
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
        else if (File.Exists(_dir)) File.Delete(_dir);
    }

    // Everything queued after this waits until the gate opens (the one before has been passed).
    private void HoldWriter()
    {
        _gate.Reset();
        _writer.Run(Path.Combine(_dir, "gate"), _gate.Wait);
    }

    [Fact]
    public void A_save_that_fails_in_the_writer_is_said_once_on_the_game_thread_stays_unsaved_and_the_next_save_point_writes_it()
    {
        var said = new List<(string Line, int Thread)>();
        var store = SettingsStore.Open(_dir, m => said.Add((m, Environment.CurrentManagedThreadId)));
        store.Writer = _writer;
        // A plain file where the folder should be: nothing can be written under it.
        File.WriteAllText(_dir, "in the way");
        store.SetInt("Gem", 40);
        store.Flush();
        store.SetInt("Level", 7);
        store.Flush();
        _writer.Drain();
        Assert.True(store.FlushPending);
        Assert.True(store.SaveFailed);
        Assert.True(store.HasUnsavedChanges);
        // The same text as a save made at once, said once for the same failure, on the game's thread.
        var (line, thread) = Assert.Single(said);
        Assert.Equal(Environment.CurrentManagedThreadId, thread);
        Assert.Contains($"progress could not be saved to {store.FilePath}: ", line);
        Assert.EndsWith("(the game goes on; saving is tried again at the next save point)", line);
        // A flush returns the last known result.
        Assert.False(store.Flush());
        _writer.Drain();
        Assert.Single(said);

        File.Delete(_dir);
        store.Flush();
        _writer.Drain();
        Assert.False(store.FlushPending);
        Assert.False(store.HasUnsavedChanges);
        var again = SettingsStore.Open(_dir);
        Assert.Equal((40, 7), (again.GetInt("Gem"), again.GetInt("Level")));
    }

    [Fact]
    public void Values_stay_unsaved_until_their_snapshot_is_on_disk_and_the_newest_snapshot_of_a_file_wins()
    {
        var store = SettingsStore.Open(_dir);
        store.Writer = _writer;
        HoldWriter();
        var other = Path.Combine(_dir, "other.bin");
        var first = _writer.Write(other, [1]);
        for (int gem = 1; gem <= 3; gem++)
        {
            store.SetInt("Gem", gem);
            Assert.True(store.Flush());
        }
        var second = _writer.Write(other, [2]);
        Assert.True(store.HasUnsavedChanges);
        Assert.False(File.Exists(store.FilePath));
        _gate.Set();
        store.WaitForWriter();
        Assert.False(store.HasUnsavedChanges);
        Assert.Equal(3, SettingsStore.Open(_dir).GetInt("Gem"));
        _writer.Drain();
        // The older snapshot waiting for the same file was never written; its place went to the newer.
        Assert.Equal(SaveOutcome.Replaced, first.Outcome);
        Assert.Same(second, first.Replaced);
        Assert.Equal(SaveOutcome.Written, second.Outcome);
        Assert.Equal([2], File.ReadAllBytes(other));

        // A snapshot after another job on the file (a delete) is written after it, not in an older one's place.
        HoldWriter();
        _writer.Write(other, [3]);
        _writer.Run(other, () => File.Delete(other));
        var last = _writer.Write(other, [4]);
        _gate.Set();
        _writer.Drain();
        Assert.Equal(SaveOutcome.Written, last.Outcome);
        Assert.Equal([4], File.ReadAllBytes(other));

        // A change made while its snapshot is being written is not saved by that snapshot.
        HoldWriter();
        store.SetInt("Gem", 4);
        store.Flush();
        store.SetInt("Gem", 5);
        _gate.Set();
        store.WaitForWriter();
        Assert.True(store.HasUnsavedChanges);
        Assert.Equal(4, SettingsStore.Open(_dir).GetInt("Gem"));
    }

    [Fact]
    public void The_writer_at_exit_writes_everything_queued_and_the_recording_journal_in_order()
    {
        var writer = new SaveWriter();
        using var gate = new ManualResetEventSlim();
        writer.Run(Path.Combine(_dir, "gate"), () => gate.Wait());
        var journal = new ReplayJournal(_dir, _ => { }) { Writer = writer };
        journal.Begin([1, 2]);
        journal.Append([3]);
        var files = Enumerable.Range(0, 20).Select(i => Path.Combine(_dir, $"file-{i}")).ToList();
        var jobs = files.Select((f, i) => writer.Write(f, [(byte)i])).ToList();
        gate.Set();
        writer.Dispose();
        Assert.All(jobs, j => Assert.Equal(SaveOutcome.Written, j.Outcome));
        Assert.Equal(Enumerable.Range(0, 20).Select(i => (byte)i), files.Select(f => File.ReadAllBytes(f).Single()));
        Assert.Equal([1, 2, 3], File.ReadAllBytes(journal.Path));

        var next = new SaveWriter();
        journal.Writer = next;
        journal.Discard();
        next.Dispose();
        Assert.False(File.Exists(journal.Path));
        // A save that comes after the writer has ended is written at once, not lost.
        Assert.Equal(SaveOutcome.Written, next.Write(files[0], [99]).Outcome);
        Assert.Equal([99], File.ReadAllBytes(files[0]));
    }

    private static Replay Won(int level, int score) =>
        new(new ReplayHeader { Level = level }, new ReplayFrames(), new ReplayTrailer("won", score, 0, 0, 0));

    [Fact]
    public void A_kept_replay_that_is_being_written_is_read_once_it_is_there()
    {
        var keeper = new ReplayKeeper(_dir) { Writer = _writer };
        HoldWriter();
        var heard = new List<string>();
        Assert.True(keeper.Offer(Won(3, 500), () => heard.Add("kept")));
        Assert.False(File.Exists(keeper.PathFor(3)));
        Assert.True(keeper.Has(3));
        _gate.Set();
        // Each of these reads the kept file: they wait for its write.
        Assert.False(keeper.Offer(Won(3, 400)));
        Assert.Equal(500, keeper.Kept(3)!.Trailer.Score);
        _writer.Deliver();
        Assert.Equal(["kept"], heard);
    }
}

public sealed class StoreFileBytesTests
{
    // The file as the store wrote it before it wrote it straight with the JSON writer: every save keeps those bytes.
    private static byte[] AsBefore(Dictionary<string, object> values)
    {
        var obj = new System.Text.Json.Nodes.JsonObject();
        foreach (var key in values.Keys.OrderBy(k => k, StringComparer.Ordinal))
            obj[key] = values[key] is int i ? System.Text.Json.Nodes.JsonValue.Create(i) : System.Text.Json.Nodes.JsonValue.Create((string)values[key]);
        return System.Text.Encoding.UTF8.GetBytes(obj.ToJsonString(new System.Text.Json.JsonSerializerOptions { WriteIndented = true }) + "\n");
    }

    [Theory]
    [InlineData(new object[] { new string[0] })]
    [InlineData(new object[] { new[] { "Gem=125", "Level=-7", "b=2147483647", "A=-2147483648" } })]
    [InlineData(new object[] { new[] { "Name:Zoë «ship» \"one\" <b>&'", "Tab:a\tb\nc\u0001", "Emoji:\U0001F680", "ключ:значение", "Empty:" } })]
    public void The_store_file_has_the_same_bytes_as_before(string[] entries)
    {
        var store = SettingsStore.InMemory();
        var values = new Dictionary<string, object>();
        foreach (var e in entries)
        {
            int cut = e.IndexOfAny(['=', ':']);
            string key = e[..cut], value = e[(cut + 1)..];
            if (e[cut] == '=') { store.SetInt(key, int.Parse(value)); values[key] = int.Parse(value); }
            else { store.SetString(key, value); values[key] = value; }
        }
        Assert.Equal(AsBefore(values), store.Serialize());
    }
}
