/*
 * Checks that the settings store brings integers and texts back after a flush and a reopen, and
 * what it does when its file is damaged, too large, of an odd kind or cannot be written. A test
 * lays out files under its own _dir, opens the store through Open, then compares the store's
 * answers, the files on disk and the texts collected in _messages. Plant puts links, pipes and
 * folders where a regular file is expected, both under the store's name and under its temporary
 * name. The slow test at the end runs KillOnce in parallel lanes; it kills a separate flushing
 * program and hands the surviving file to CheckFile.
 */
using System.Diagnostics;
using System.Text.Json;
using Starlance.Platform;

namespace Starlance.Tests.Platform;

public sealed class SettingsStoreTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so the GUID gives each case its own path. The
    /// folder is not created here: tests that need a file beforehand create it, and the others rely
    /// on Flush to do so.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "starlance-store-" + Guid.NewGuid().ToString("N"));
    private readonly List<string> _messages = new();

    /// <summary>
    /// Runs after each test case. One test leaves a plain file at _dir instead of a folder, so both
    /// forms are removed; nothing is done if neither is there.
    /// </summary>
    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
        else if (File.Exists(_dir)) File.Delete(_dir);
    }

    private string FilePath => Path.Combine(_dir, SettingsStore.FileName);

    /// <summary>
    /// All stores opened within one test report to the same list, so a message count covers every
    /// open and flush of that test, not just the latest store.
    /// </summary>
    private SettingsStore Open() => SettingsStore.Open(_dir, _messages.Add);

    [Fact]
    public void Values_survive_a_flush_and_a_reopen_and_the_flush_leaves_no_temporary_file()
    {
        var s = Open();
        Assert.False(s.HasKey("Gem"));
        Assert.Equal(-1, s.GetInt("Gem", -1));
        s.SetInt("Gem", 125);
        s.SetInt("Low", int.MinValue);
        s.SetInt("High", int.MaxValue);
        s.SetString("Name", "Ship \"6\" — ½ \n done");
        s.SetString("Swap", "text");
        s.SetInt("Swap", 3); // a key holds one kind at a time
        // Set and deleted before the flush, so the key must be absent from the written file as
        // well as from memory.
        s.SetString("Gone", "x");
        s.DeleteKey("Gone");
        Assert.True(s.Flush());
        // The whole folder listing is compared, so a leftover temporary file would fail here just
        // as a missing settings file would.
        Assert.Equal([SettingsStore.FileName], Directory.GetFiles(_dir).Select(Path.GetFileName));

        var again = Open();
        Assert.Equal((125, int.MinValue, int.MaxValue, 3), (again.GetInt("Gem"), again.GetInt("Low"), again.GetInt("High"), again.GetInt("Swap")));
        Assert.Equal("Ship \"6\" — ½ \n done", again.GetString("Name"));
        // Swap now holds the integer 3, so asking for a text gives the empty default and not the
        // earlier "text".
        Assert.Equal("", again.GetString("Swap"));
        Assert.False(again.HasKey("Gone"));
        Assert.Empty(_messages);
    }

    /// <summary>
    /// JSON allows a whole number to be written as 8.0 or 1e1, so the value decides and not the
    /// spelling. The last two cases sit exactly on the limits of int: 2.147483647e9 is 2147483647.
    /// A refused value would show as the default -1 passed below, and as a message.
    /// </summary>
    [Theory]
    [InlineData("8.0", 8)]
    [InlineData("1e1", 10)]
    [InlineData("1E+2", 100)]
    [InlineData("-0.0", 0)]
    [InlineData("-2147483648.0", int.MinValue)]
    [InlineData("2.147483647e9", int.MaxValue)]
    public void A_whole_number_written_with_a_point_or_an_exponent_is_that_number(string written, int value)
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(FilePath, $"{{\"Gem\": {written}}}");
        Assert.Equal(value, Open().GetInt("Gem", -1));
        Assert.Empty(_messages);
    }

    /// <summary>
    /// The second argument is only a part of the expected message. The numbers fail for different
    /// reasons: 1.5 is not whole, 4294967296 and 1e10 do not fit 32 bits, and 1e400 is beyond even
    /// a double. In the surrogate cases the doubled backslash puts a JSON escape into the file, so
    /// its bytes are plain ASCII and the lone surrogate appears only once the escape is decoded, in
    /// a value or in a key.
    /// </summary>
    [Theory]
    [InlineData("", "it is empty")]
    [InlineData("   \n", "it is empty")]
    [InlineData("{\"Gem\": 12", "not valid JSON")]
    [InlineData("[1, 2]", "does not hold a JSON object")]
    [InlineData("null", "does not hold a JSON object")]
    [InlineData("{\"Gem\": 1.5}", "\"Gem\" is neither a 32-bit integer nor a text")]
    [InlineData("{\"Gem\": 4294967296}", "\"Gem\" is neither")]
    [InlineData("{\"Gem\": 1e10}", "\"Gem\" is neither")]
    [InlineData("{\"Gem\": 1e400}", "\"Gem\" is neither")]
    [InlineData("{\"Sound\": true}", "\"Sound\" is neither")]
    [InlineData("{\"Ships\": [1, 2]}", "\"Ships\" is neither")]
    [InlineData("{\"Gem\": 1, \"Gem\": 2}", "\"Gem\" appears twice")]
    [InlineData("\u0000\u0001garbage", "not valid JSON")]
    [InlineData("{\"Gem\":75,\"N\":\"\\ud800\"}", "lone surrogate")]
    [InlineData("{\"\\udc00x\":1}", "lone surrogate")]
    public void A_damaged_file_is_kept_aside_with_a_clear_message_and_the_store_starts_empty(string content, string problem)
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(FilePath, content);
        var s = Open();
        // One bad entry rejects the whole file: in the case with Gem 75 and a broken text, Gem is
        // not taken over either.
        Assert.Empty(s.Keys);
        var message = Assert.Single(_messages);
        Assert.Contains(FilePath, message);
        Assert.Contains(problem, message);
        // The name of the kept file has a varying end, so it is found by pattern; Single also
        // proves that just one copy was made.
        var aside = Assert.Single(Directory.GetFiles(_dir, SettingsStore.FileName + ".damaged-*"));
        Assert.Contains(aside, message);
        Assert.Equal(content, File.ReadAllText(aside));
        // The file was moved, not copied, so its old name is free for the next flush.
        Assert.False(File.Exists(FilePath));

        // The game goes on and saves anew; what was kept aside stays as it was.
        s.SetInt("Gem", 5);
        Assert.True(s.Flush());
        Assert.Equal(5, Open().GetInt("Gem"));
        Assert.Equal(content, File.ReadAllText(aside));
    }

    [Fact]
    public void Bytes_that_are_not_utf8_are_kept_aside_before_the_store_writes_its_own_copy()
    {
        Directory.CreateDirectory(_dir);
        // 0xFF cannot occur in UTF-8, and 0xC3 opens a two-byte sequence that the closing quote
        // cannot complete. The JSON around these bytes is whole, so only the text of Name is
        // affected.
        byte[] original = [.. "{\"Gem\": 40, \"Name\": \"A"u8, 0xFF, 0xC3, .. "\"}"u8];
        File.WriteAllBytes(FilePath, original);
        var s = Open();
        // Unlike the damaged files above, this one is still read: Gem keeps its 40, while the
        // exact bytes are put aside because the next flush would write a changed Name.
        Assert.Equal(40, s.GetInt("Gem"));
        var message = Assert.Single(_messages);
        Assert.Contains("not valid UTF-8", message);
        var aside = Assert.Single(Directory.GetFiles(_dir, SettingsStore.FileName + ".damaged-*"));
        Assert.Contains(aside, message);
        // Compared as bytes, since reading as text would replace the invalid ones and hide a
        // difference.
        Assert.Equal(original, File.ReadAllBytes(aside));
        s.SetInt("Gem", 41);
        Assert.True(s.Flush());
        Assert.Equal(41, Open().GetInt("Gem"));
        Assert.Equal(original, File.ReadAllBytes(aside));
    }

    [Fact]
    public void A_file_too_large_for_a_store_is_kept_aside_unread()
    {
        Directory.CreateDirectory(_dir);
        // SetLength gives the file its size without writing any content. It is one byte over the
        // limit, the smallest size that must be refused.
        using (var f = File.Create(FilePath)) f.SetLength(SettingsStore.MaxFileBytes + 1);
        var s = Open();
        Assert.Empty(s.Keys);
        Assert.Contains("more than the", Assert.Single(_messages));
        var aside = Assert.Single(Directory.GetFiles(_dir, SettingsStore.FileName + ".damaged-*"));
        Assert.Equal(SettingsStore.MaxFileBytes + 1, new FileInfo(aside).Length);
    }

    /// <summary>Puts something that is not a regular file of ours under <paramref name="path"/>; returns what a link points at, if any.</summary>
    internal static string? Plant(string kind, string path)
    {
        // The link kinds that have a victim return its path, so a caller can see whether anything
        // was read from or written through the link.
        var victim = path + ".victim";
        switch (kind)
        {
            case "link to a file":
                File.WriteAllText(victim, "someone else's file\n");
                File.CreateSymbolicLink(path, victim);
                return victim;
            case "dangling link":
                // The target is not created. A write through the link would bring it into being,
                // which callers notice as a text where they had noted null.
                File.CreateSymbolicLink(path, victim);
                return victim;
            case "link to a device":
                // Reading this device never reaches an end, so a store that read it without
                // looking at its kind first would not return.
                File.CreateSymbolicLink(path, "/dev/zero");
                return null;
            case "named pipe":
                // Opening a named pipe for reading blocks until something opens it for writing,
                // which is how it could hold up a start.
                using (var p = Process.Start("mkfifo", [path])) p.WaitForExit();
                // Shows that mkfifo really made the pipe; its exit code is not looked at.
                Assert.True(File.Exists(path));
                return null;
            case "folder":
                Directory.CreateDirectory(path);
                return null;
        }
        throw new ArgumentException(kind);
    }

    public static TheoryData<string> PlantedKinds => ["link to a file", "dangling link", "link to a device", "named pipe", "folder"];

    [Theory]
    [MemberData(nameof(PlantedKinds))]
    public async Task What_is_not_a_regular_file_under_the_store_name_is_never_read_nor_replaced(string kind)
    {
        Directory.CreateDirectory(_dir);
        var victim = Plant(kind, FilePath);
        // Noted before the open and compared after the flush, so a replacement by a regular file
        // would show.
        var planted = SafeFile.KindOf(FilePath);
        // Null means there is no victim file to read, which for a dangling link is the state that
        // must remain.
        var before = victim is not null && File.Exists(victim) ? File.ReadAllText(victim) : null;
        // A pipe must not hold the start: the open runs apart, with a bound.
        var s = await Task.Run(Open).WaitAsync(TimeSpan.FromMinutes(1));
        Assert.Empty(s.Keys);
        Assert.True(s.ReadOnly);
        var message = Assert.Single(_messages);
        Assert.Contains("cannot be read", message);
        Assert.Contains("leaving the file as it is", message);

        s.SetInt("Gem", 9);
        // The result is not checked here; SaveFailed on the next line carries the outcome. The
        // value stays in memory only, since the store became read-only when it was opened.
        s.Flush();
        Assert.True(s.SaveFailed);
        Assert.Equal(planted, SafeFile.KindOf(FilePath));
        if (victim is not null) Assert.Equal(before, File.Exists(victim) ? File.ReadAllText(victim) : null);
        // Damaged regular files are moved aside, but here not even a rename may happen.
        Assert.Empty(Directory.GetFiles(_dir, SettingsStore.FileName + ".damaged-*"));
    }

    [Theory]
    [MemberData(nameof(PlantedKinds))]
    public void What_sits_under_the_temporary_name_is_left_in_place_and_the_store_still_saves(string kind)
    {
        Directory.CreateDirectory(_dir);
        // This is the name the store writes to before it renames the result over the real file, so
        // the suffix here must match the store's.
        var tmp = FilePath + ".tmp";
        var victim = Plant(kind, tmp);
        var before = victim is not null && File.Exists(victim) ? File.ReadAllText(victim) : null;
        var s = Open();
        s.SetInt("Gem", 12);
        Assert.True(s.Flush());
        // A second change and flush meet the same obstacle again, which is what makes the single
        // message below meaningful.
        s.SetInt("Gem", 13);
        Assert.True(s.Flush());
        Assert.Equal(13, Open().GetInt("Gem"));
        Assert.Contains("left in place", Assert.Single(_messages)); // said once, not at every save
        // Neither missing nor regular: the planted thing was not deleted and no file of the
        // store's took its place.
        Assert.NotEqual(FileKind.Missing, SafeFile.KindOf(tmp));
        Assert.NotEqual(FileKind.Regular, SafeFile.KindOf(tmp));
        if (victim is not null) Assert.Equal(before, File.Exists(victim) ? File.ReadAllText(victim) : null);
    }

    [Fact]
    public void Damaged_files_found_twice_are_both_kept()
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(FilePath, "first");
        // Opening moves the damaged file aside, which frees the name for the second one. The two
        // kept names must differ or the first content would be lost.
        Open();
        File.WriteAllText(FilePath, "second");
        Open();
        // Sorted by content, because the order in which the folder lists the two names is not part
        // of the rule.
        var kept = Directory.GetFiles(_dir, SettingsStore.FileName + ".damaged-*").Select(File.ReadAllText).Order();
        Assert.Equal(["first", "second"], kept);
    }

    [Fact]
    public void A_folder_that_cannot_be_written_is_reported_and_the_next_flush_saves_everything()
    {
        // A plain file where the folder should be: nothing can be written under it (also for root).
        File.WriteAllText(_dir, "in the way");
        var s = Open();
        s.SetInt("Gem", 40);
        Assert.False(s.Flush());
        s.SetInt("Level", 7);
        Assert.False(s.Flush());
        // A failed flush leaves the changes waiting, so the later one needs no new Set call to
        // write them.
        Assert.True(s.FlushPending);
        // The same failure at the next save point is not said again.
        var message = Assert.Single(_messages);
        Assert.Contains("could not be saved", message);
        Assert.Contains(FilePath, message);
        // The values stay readable from memory although nothing has reached the disk.
        Assert.Equal((40, 7), (s.GetInt("Gem"), s.GetInt("Level")));

        // With the obstacle gone, Flush has to create the folder itself and write both values,
        // including Gem from before the first failure.
        File.Delete(_dir);
        Assert.True(s.Flush());
        Assert.False(s.FlushPending);
        var again = Open();
        Assert.Equal((40, 7), (again.GetInt("Gem"), again.GetInt("Level")));

        // Once a save went through, a new failure is said again.
        Directory.Delete(_dir, recursive: true);
        File.WriteAllText(_dir, "in the way");
        s.SetInt("Gem", 41);
        Assert.False(s.Flush());
        // One message from the first run of failures and one from this new one; the successful
        // save in between made the store speak again.
        Assert.Equal(2, _messages.Count);
    }

    [Fact]
    public void A_flush_that_cannot_replace_the_file_keeps_the_old_one_and_leaves_no_temporary_file()
    {
        var s = Open();
        s.SetInt("Gem", 1);
        Assert.True(s.Flush());
        // The test deletes the file itself to make room for the folder, so it keeps the text to
        // put back later.
        var good = File.ReadAllText(FilePath);
        // A folder in the way of the rename.
        File.Delete(FilePath);
        Directory.CreateDirectory(FilePath);
        s.SetInt("Gem", 2);
        // The temporary file can still be written; only the last step, taking over the real name,
        // fails. That is why its removal is checked below.
        Assert.False(s.Flush());
        Assert.Single(_messages);
        Assert.False(File.Exists(FilePath + ".tmp"));
        Directory.Delete(FilePath);
        File.WriteAllText(FilePath, good);
        // Nothing was set since the failure. The 2 is still pending and must go over the restored
        // file, which holds 1.
        Assert.True(s.Flush());
        Assert.Equal(2, Open().GetInt("Gem"));
    }

    // Kills a child process many times.
    [Trait("Category", "Slow")]
    [Fact]
    public void A_store_killed_at_random_moments_always_holds_all_of_the_old_or_all_of_the_new_values()
    {
        // Lane n takes runs n, n + 8, n + 16 and so on, which makes 25 kills per lane. Lanes have
        // separate folders, so two programs do not write the same file, while successive runs in
        // one lane meet the file that the previous killed program left.
        const int Kills = 200, Lanes = 8;
        var failures = new System.Collections.Concurrent.ConcurrentQueue<string>();
        Parallel.For(0, Lanes, new ParallelOptions { MaxDegreeOfParallelism = Lanes }, lane =>
        {
            var dir = Path.Combine(_dir, "lane" + lane);
            // A fixed seed per lane repeats the same pauses, though the exact point at which the
            // kill lands still depends on the machine. Random is not thread-safe, so lanes do not
            // share one.
            var rnd = new Random(1000 + lane);
            for (int run = lane; run < Kills; run += Lanes)
            {
                var problem = KillOnce(dir, rnd);
                if (problem is not null) failures.Enqueue($"kill {run}: {problem}");
            }
        });
        Assert.Empty(failures);
    }

    /// <summary>Starts the flushing program, kills it at a random moment, then checks the file. Null when all is well.</summary>
    private static string? KillOnce(string dir, Random rnd)
    {
        var helper = Path.Combine(AppContext.BaseDirectory, "Starlance.StoreTorture.dll");
        var psi = new ProcessStartInfo(Desktop.ProgramRun.DotnetHost()) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add("exec");
        psi.ArgumentList.Add(helper);
        psi.ArgumentList.Add(dir);
        using var p = Process.Start(psi)!;
        // Read in the background, so that the child cannot block on a full error pipe while this
        // side waits for its output.
        var errors = p.StandardError.ReadToEndAsync();
        // Wait (however long a slow machine takes) for a first finished flush, then kill at a random moment.
        var first = p.StandardOutput.ReadLineAsync();
        // A null line means the output ended before any flush was reported. Both this and the
        // timeout count as a failed run, with the child's errors in the text.
        if (!first.Wait(TimeSpan.FromMinutes(2)) || first.Result is null)
        {
            if (!p.HasExited) p.Kill();
            p.WaitForExit();
            return $"the flushing program did not flush (exit {p.ExitCode}): {errors.Result}";
        }
        // Gives 0 to 7 ms. On 0 a short spin replaces the sleep, because a sleep cannot hit
        // moments well below a millisecond.
        int pause = rnd.Next(0, 8);
        if (pause > 0) Thread.Sleep(pause);
        else Thread.SpinWait(rnd.Next(1, 200_000));
        p.Kill(); // SIGKILL
        // The process must be gone before the file is read, or it could still change it.
        p.WaitForExit();
        // Everything printed before the kill: the last line is the last flush known to have finished.
        int acknowledged = int.Parse(first.Result);
        foreach (var line in p.StandardOutput.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries))
            acknowledged = int.Parse(line);
        return CheckFile(Path.Combine(dir, SettingsStore.FileName), acknowledged);
    }

    /// <summary>
    /// Returns null if the file is one complete generation, otherwise the first problem found. The
    /// number in acknowledged is the last flush reported as finished.
    /// </summary>
    private static string? CheckFile(string path, int acknowledged)
    {
        JsonDocument doc;
        var text = File.ReadAllText(path);
        try { doc = JsonDocument.Parse(text); }
        catch (JsonException e) { return $"the file does not parse ({e.Message}): {text[..Math.Min(80, text.Length)]}"; }
        using (doc)
        {
            var root = doc.RootElement;
            // The file names its own generation, and all other values are worked out from that
            // number, so a file mixed from two flushes shows as a mismatch. After flush 12 was
            // reported, 12 and 13 are accepted: the kill may fall after the replacement but before
            // the report.
            int generation = root.GetProperty(StoreTorture.Generation).GetInt32();
            // The finished flush or the one after it, never older, never a mixture.
            if (generation != acknowledged && generation != acknowledged + 1)
                return $"generation {generation} on file after flush {acknowledged} had finished";
            for (int k = 0; k < StoreTorture.Keys; k++)
                if (root.GetProperty("key" + k).GetInt32() != StoreTorture.Value(generation, k))
                    return $"key{k} does not belong to generation {generation}";
            if (root.GetProperty("text").GetString() != StoreTorture.Text(generation))
                return $"the text does not belong to generation {generation}";
            // The two extra properties are the generation and the text. A surplus key would pass
            // the checks above, so the count is compared too.
            if (root.EnumerateObject().Count() != StoreTorture.Keys + 2)
                return "keys that no generation wrote";
        }
        return null;
    }
}
