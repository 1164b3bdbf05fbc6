/*
 * Records short runs in a GameHost, sends them through ReplayFile's bytes and plays them back,
 * checking that the file, the memory used and the player's own data stay within bounds. Frames
 * steps a host and PlayToEnd does the whole round trip; a null Playback.Mismatch means that the
 * game followed its recording. Some tests bend a good recording (extra taps, another seed, another
 * version) and expect playback to stop or the program to refuse it. Others build files or
 * recordings of great length and measure what reading or ending them allocates.
 */
using System.Numerics;
using Starlance.Desktop;
using Starlance.Platform;
using Starlance.Run;
using Starlance.State;
using Starlance.Vocabulary;

namespace Starlance.Tests.Replays;

/// <summary>
/// Replays that cannot hurt: the game writes only what it can read back, a crafted file costs no more
/// than it could hold, playback taps only what a click could, and a digest names the first second
/// where a game leaves its recording.
/// </summary>
public sealed class ReplaySafetyTests : IDisposable
{
    /// <summary>
    /// One step of the game at 60 frames a second, which the frame counts below rely on: 3600
    /// frames are a minute.
    /// </summary>
    private const float Frame = 1f / 60f;
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "starlance-safety-" + Guid.NewGuid().ToString("N"));

    public ReplaySafetyTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Steps the host up to n times, or until it is finished. The callback gets the frame count
    /// before the step, so a tap it makes is input for that very frame. The audio is cleared after
    /// each step so that it does not pile up over long runs.
    /// </summary>
    private static void Frames(GameHost host, int n, Action<long>? before = null)
    {
        for (int i = 0; i < n && !host.Finished; i++)
        {
            before?.Invoke(host.Engine.FrameCount);
            host.Frame(Frame);
            host.Engine.Audio.Clear();
        }
    }

    /// <summary>
    /// Writing and reading the replay first means that each playback tests the file format too. The
    /// million frames are only a ceiling, over four and a half hours of play, against a host that
    /// does not finish.
    /// </summary>
    private static GameHost PlayToEnd(Replay replay, Preferences? preferences = null)
    {
        var host = GameHost.ForReplay(ReplayFile.Read(ReplayFile.Write(replay)), new GameLog(), preferences: preferences);
        Frames(host, 1_000_000);
        return host;
    }

    [Theory]
    [InlineData("a text over 1024 bytes")]
    [InlineData("a key over 1024 bytes")]
    [InlineData("5000 keys")]
    public void Stored_progress_that_does_not_fit_is_left_out_of_the_header_and_the_replay_reads_back(string progress)
    {
        var store = SettingsStore.InMemory();
        store.SetInt("Gem", 77);
        store.SetInt("Lock_debug", 4);
        switch (progress)
        {
            // The letter takes two bytes in UTF-8, so 800 of them make 1600 bytes. A check that
            // counted characters would let this text through.
            case "a text over 1024 bytes": store.SetString("Note", new string('é', 800)); break;
            case "a key over 1024 bytes": store.SetInt(new string('k', 1500), 1); break;
            // Each of these values is small; it is their number, 5002 with the two set above, that
            // is too large for the header.
            default: for (int i = 0; i < 5000; i++) store.SetInt($"a{i:0000}", i); break;
        }
        var log = new GameLog();
        // Twelve seconds are about 720 frames, so the run ends by itself long before the 100,000
        // allowed below.
        var live = new GameHost(new GameOptions { Headless = true, Level = 1, Seed = 4, Autoplay = true, Seconds = 12 }, store, log);
        Frames(live, 100_000);
        var recorded = live.RecordedRun()!;

        var back = ReplayFile.Read(ReplayFile.Write(recorded));
        // The two small values must survive in all three cases: one value that does not fit may
        // not cost the header its others.
        Assert.Contains(back.Header.Progress, v => v is { Key: "Gem", Int: 77 });
        Assert.Contains(back.Header.Progress, v => v is { Key: "Lock_debug", Int: 4 });
        Assert.True(back.Header.Progress.Count <= ReplayFile.MaxStoredValues);
        Assert.Contains(log.Recent, l => l.Contains("the replay leaves it out", StringComparison.Ordinal));
        // The recording must still match when played from the shortened header, without the value
        // that was left out.
        Assert.Null(PlayToEnd(back).Playback!.Mismatch);
    }

    [Fact]
    public void A_won_level_with_a_long_stored_text_is_kept_and_can_be_read()
    {
        // Through the program, as a player meets it: progress.json with a long text, a won level.
        var data = Path.Combine(_dir, "data");
        // The folder is made by hand because the progress file has to be there before the program
        // starts.
        Directory.CreateDirectory(data);
        // The 3000 letters are well over the 1024 bytes that a stored text may take in a replay.
        File.WriteAllText(Path.Combine(data, SettingsStore.FileName), $"{{\"Gem\": 5, \"Long\": \"{new string('x', 3000)}\"}}");
        // Autoplay with invulnerability gets the level won, and only a won run is kept for a
        // numbered level.
        int rc = Program.Main(["--data-dir", data, "--headless", "--level", "1", "--autoplay", "--invulnerable", "--seed", "2", "--record", Path.Combine(_dir, "r.replay")]);
        Assert.Equal(0, rc);
        // A new keeper on the same folder has to read the run from disk, so this proves the stored
        // file and not something held in memory.
        var kept = new ReplayKeeper(data).Kept(1);
        Assert.NotNull(kept);
        Assert.Equal("won", kept.Trailer.Outcome);
        Assert.NotNull(ReplayKeeper.Load(Path.Combine(_dir, "r.replay")));
    }

    // A recording of level 1 that taps the pause button at frame 100; its path, for crafting.
    private static (Replay Replay, string PausePath) PausedRecording()
    {
        // Plays 200 frames with one tap at frame 100, so the rest of the recording runs with the
        // game paused. The path is taken from the recorded frame, in the form in which playback
        // will look the button up.
        var live = new GameHost(new GameOptions { Headless = true, Level = 1, Seed = 3, Autoplay = true }, SettingsStore.InMemory(), new GameLog());
        Frames(live, 200, f =>
        {
            if (f == 100 && live.Engine.Find(UiNames.PauseButton)?.GetComponent<UiButton>() is { } pause) live.Engine.Input.Tap(pause);
        });
        var replay = live.RecordedRun()!;
        // Taps is null on a frame without taps, so this finds the first frame that has one.
        var path = replay.Frames.First(f => f.Taps is not null).Taps![0];
        return (replay, path);
    }

    [Fact]
    public void A_replay_that_taps_a_hidden_button_stops_there_instead_of_pressing_it()
    {
        var (paused, pausePath) = PausedRecording();
        // The untouched recording has to match first. Otherwise a mismatch further down could come
        // from the recording and not from the added taps.
        Assert.Null(PlayToEnd(paused).Playback!.Mismatch);

        // Then the hidden pause button, tapped every frame for a minute: each tap used to clone a pause menu.
        var frames = new ReplayFrames();
        // The recorded frames are copied into a new list, since the added ones must follow them
        // directly.
        foreach (var f in paused.Frames) frames.Add(f);
        for (int i = 0; i < 3600; i++) frames.Add(new ReplayFrame(Vector2.Zero, false, 0, [pausePath]));
        // The trailer's frame count is raised to match, so the file is consistent in itself and
        // the taps are all that is wrong with it.
        var crafted = new Replay(paused.Header, frames, paused.Trailer with { Frames = frames.LongCount });
        var host = PlayToEnd(crafted);
        Assert.Contains("found no button that a click could reach", host.Playback!.Mismatch);
        // Playback may go one frame past the good part at most: the first added tap ends it, and
        // the other 3599 are not tried.
        Assert.True(host.Playback.FramesPlayed <= paused.Frames.LongCount + 1);
        // One pause menu may exist, from the tap at frame 100 that was really recorded.
        Assert.True(host.Engine.Objects.Count(o => o.Name.StartsWith("Pause-menu", StringComparison.Ordinal)) <= 1);
    }

    // Reads tens of millions of frames.
    [Trait("Category", "Slow")]
    [Theory]
    [InlineData(16_000_000)] // 32 MB of code, all a replay may hold: read
    [InlineData(33_000_000)] // 66 MB: refused, before it is held
    public void A_small_file_of_many_frames_costs_no_more_memory_than_a_replay_can_hold(int frames)
    {
        // Frames that toggle one flag, each a frame of its own: a few bytes a thousand frames once packed.
        const int perBlock = 700_000;
        var header = new ReplayHeader { Level = 2 };
        // The file is put together chunk by chunk, header first and trailer last, so that only one
        // block of uncoded frames is held at a time while building it.
        var chunks = new List<(byte, byte[])> { (ReplayFile.ChunkHeader, ReplayFile.HeaderRaw(header)) };
        // The last block takes the remainder. For 16,000,000 frames that is 22 blocks of 700,000
        // and one of 600,000.
        for (int done = 0; done < frames; done += perBlock)
        {
            var code = new ReplayFrames();
            int n = Math.Min(perBlock, frames - done);
            // The flag changes from frame to frame, and also across blocks: 700,000 is even, so
            // each block starts again with true after a false.
            for (int i = 0; i < n; i++) code.Add(new ReplayFrame(Vector2.Zero, (done + i) % 2 == 0, 0));
            chunks.Add((ReplayFile.ChunkFrames, ReplayFile.BlockRaw(code.CloseBlock()!)));
        }
        // The trailer states the same number of frames as the blocks hold, so a refusal cannot be
        // put down to a wrong count.
        chunks.Add((ReplayFile.ChunkTrailer, ReplayFile.TrailerRaw(new ReplayTrailer("stopped", 0, 0, frames, 0))));
        var file = ReplayFile.FromChunks(chunks);
        // Makes sure that the file really is tiny, as the test's point is that its size on disk
        // tells nothing about what it unpacks to.
        Assert.True(file.Length < 100_000, $"{file.Length} bytes");

        // This counter adds up what the thread allocates and does not fall when memory is
        // collected, so buffers that were dropped on the way count as well.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Replay? read = null;
        // Only ReplayFormatException is taken as a refusal. Another exception, such as running out
        // of memory, fails the test.
        try { read = ReplayFile.Read(file); }
        catch (ReplayFormatException e) { Assert.Contains("larger than any replay can be", e.Message); }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // The shift makes the limit 100 MB, or 104,857,600 bytes. It holds for both sizes, so the
        // refusal must come before the larger one has been unpacked.
        Assert.True(allocated < 100L << 20, $"reading allocated {allocated >> 20} MB");
        Assert.Equal(frames <= 16_000_000, read is not null);
        if (read is not null) Assert.Equal(frames, read.Frames.LongCount);
    }

    [Fact]
    public void Ending_a_45_minute_recording_writes_only_what_is_left()
    {
        // What SIGTERM does to a long endless run: the run ends, and is kept, with its journal on disk.
        var keeper = new ReplayKeeper(_dir);
        Directory.CreateDirectory(keeper.Folder);
        // With a journal the recorder puts the run on disk while it is being played. That is what
        // lets the ending be cheap.
        var recorder = new ReplayRecorder { Journal = new ReplayJournal(keeper.Folder, _ => { }) };
        // Keeping the run hangs on RunEnded, as part of ending it, so the keeper's work falls
        // inside the measured stretch.
        recorder.RunEnded += r => Assert.True(keeper.Offer(r));
        recorder.Begin(new ReplayHeader { Level = Replay.EndlessLevel });
        // The fixed seed gives the same path on each run, which keeps the file's size and the
        // measured figure comparable.
        var rng = new Random(3);
        var p = new Vector2(0, -200);
        // 45 minutes of 60 seconds of 60 frames: 162,000 frames.
        const int frames = 45 * 60 * 60;
        for (int i = 0; i < frames; i++)
        {
            // Next(-2, 3) gives -2 to 2, so each axis moves by -1, -0.5, 0, 0.5 or 1. The
            // wandering keeps the frames from packing down to almost nothing.
            p += new Vector2(rng.Next(-2, 3) * 0.5f, rng.Next(-2, 3) * 0.5f);
            // The digest is a random number, which does no harm here because this recording is
            // loaded but not played.
            recorder.Add(new ReplayFrame(p, true, 0), () => (ulong)rng.NextInt64(), () => new ReplayTrailer("stopped", 10, 0, 0, 0));
        }
        // The count starts after the last frame, so what the recording itself allocated is left
        // out.
        long before = GC.GetAllocatedBytesForCurrentThread();
        recorder.End(new ReplayTrailer("stopped", 10, 0, frames, frames / 60.0));
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        long file = new FileInfo(keeper.PathFor(Replay.EndlessLevel)).Length;
        // The last chunk, the trailer, and the file's own bytes once: not the whole run coded again.
        Assert.True(allocated < file + (256 << 10), $"ending allocated {allocated >> 10} KB for a file of {file >> 10} KB");
        // The kept file must hold the whole run, not only the part written at the end.
        Assert.Equal(frames, ReplayKeeper.Load(keeper.PathFor(Replay.EndlessLevel)).Trailer.Frames);
        // Once the run is kept the journal has to be gone from the folder.
        Assert.False(File.Exists(Path.Combine(keeper.Folder, ReplayJournal.FileName)));
    }

    [Fact]
    public void A_game_that_leaves_its_recording_is_named_by_the_first_frame_that_differs()
    {
        var replay = DeterminismTests.Record(new GameOptions { Headless = true, Level = 2, Seed = 1, Autoplay = true, Seconds = 30 });
        // The same input against other stored progress: another ship (a changed game, as far as the recording knows).
        var h = replay.Header;
        // The seed is moved by one and the other fields are copied, so the recorded input meets a
        // game that runs differently from early on.
        var other = new ReplayHeader { Seed = h.Seed + 1, Level = h.Level, Ship = h.Ship, Difficulty = h.Difficulty, Ads = h.Ads, Progress = h.Progress, Before = h.Before };
        var played = PlayToEnd(new Replay(other, replay.Frames, replay.Trailer));
        var p = played.Playback!;
        // The pattern is anchored at both ends: a difference found on the way names the frame and
        // the time, but no figure such as damage, which the message at the end of a replay does.
        Assert.Matches(@"^the replay no longer matches the game from frame \d+ \(\d+\.\d s into level 2\)$", p.Mismatch);
        // The game is compared with its recording at the digests, one each DigestFrames frames.
        // The frame named is therefore a multiple of that number and not the exact frame of the
        // first difference.
        Assert.Equal(0, p.MismatchFrame!.Value % ReplayFrames.DigestFrames);
        Assert.True(p.MismatchFrame < replay.Trailer.Frames);
        // Playback stops at the digest that differs and does not go on with a game that has parted
        // from its input.
        Assert.Equal(p.MismatchFrame, p.FramesPlayed);
        using var report = System.Text.Json.JsonDocument.Parse(played.ReportJson(0));
        // The report must carry the same frame and the same text as the playback, for those who
        // read only the file.
        Assert.Equal(p.MismatchFrame, report.RootElement.GetProperty("replay_mismatch_frame").GetInt64());
        Assert.Equal(p.Mismatch, report.RootElement.GetProperty("replay_mismatch").GetString());
    }

    [Fact]
    public void A_replay_from_another_version_is_refused_naming_both()
    {
        var replay = DeterminismTests.Record(new GameOptions { Headless = true, Level = 1, Seed = 2, Autoplay = true, Seconds = 3 });
        var h = replay.Header;
        // The frames and the trailer are real, so the version is the reason for the refusal.
        var old = new ReplayHeader { GameVersion = "0.9.1", Seed = h.Seed, Level = 1, Progress = h.Progress };
        File.WriteAllBytes(Path.Combine(_dir, "old.replay"), ReplayFile.Write(new Replay(old, replay.Frames, replay.Trailer)));
        var err = new StringWriter();
        // Console.Error belongs to the whole process, so it is put back in the finally block even
        // when Main throws.
        var was = Console.Error;
        Console.SetError(err);
        int rc;
        try { rc = Program.Main(["--data-dir", Path.Combine(_dir, "d"), "--headless", "--replay", Path.Combine(_dir, "old.replay")]); }
        finally { Console.SetError(was); }
        Assert.Equal(2, rc);
        Assert.Contains("recorded with Starlance 0.9.1, and this is Starlance " + Replay.CurrentGameVersion, err.ToString());
    }

    /// <summary>
    /// Maps each relative path to the hash of its contents, so comparing two maps finds files that
    /// were added, removed or changed. The log and the lock file are left out, as they belong to
    /// opening the folder and not to the player's data.
    /// </summary>
    private static Dictionary<string, string> Files(string dir) =>
        Directory.GetFiles(dir, "*", SearchOption.AllDirectories)
            .Where(f => Path.GetFileName(f) is not (GameSession.LogFileName or DataFolderLock.FileName))
            .ToDictionary(f => Path.GetRelativePath(dir, f), f => Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(f))));

    [Fact]
    public void Watching_a_recording_that_changes_options_and_keys_leaves_every_file_as_it_was()
    {
        // A run that pauses, opens the options, turns difficulty, full screen, hit marker and music,
        // and sets the keys back to their defaults.
        var taps = new Dictionary<long, string>
        {
            [100] = UiNames.PauseButton, [110] = "Pause-options-button", [120] = "Options-Difficulty-toggle",
            [125] = "Options-Fullscreen-toggle", [130] = "Options-Marker-toggle", [135] = "Options-Music-down",
            [140] = "Options-keys-button", [150] = "Options-keys-reset", [160] = "Options-keys-back",
            [170] = "Options-close-button", [180] = UiNames.ResumeButton,
        };
        var playerPrefs = Preferences.InMemory();
        // Up is put on the key that is Down's default, so the recorded tap that resets the keys
        // has something to change.
        playerPrefs.BindKey(KeyMap.Action.Up, KeyMap.Defaults[(int)KeyMap.Action.Down]);
        // The recorded game gets a copy of the preferences, which its option taps may change
        // freely.
        var live = new GameHost(new GameOptions { Headless = true, Level = 1, Seed = 6, Autoplay = true, Invulnerable = true }, SettingsStore.InMemory(), new GameLog(), playerPrefs.CopyInMemory());
        var before = live.Preferences.Fullscreen;
        Frames(live, 400, f =>
        {
            // A name that is not found, or a button that is not showing, is passed over without an
            // error. The check of the full screen option after the loop is what proves that the
            // taps arrived.
            if (taps.TryGetValue(f, out var name) && live.Engine.Find(name)?.GetComponent<UiButton>() is { } b && b.gameObject.ActiveInHierarchy)
                live.Engine.Input.Tap(b);
        });
        Assert.NotEqual(before, live.Preferences.Fullscreen); // the recording did change the options
        var replay = live.RecordedRun()!;

        // The player's data folder, with options of their own and the recording kept for level 1.
        var data = Path.Combine(_dir, "player");
        var session = GameSession.Open(new GameOptions { DataDir = data });
        session.Preferences.BindKey(KeyMap.Action.Up, KeyMap.Defaults[(int)KeyMap.Action.Down]);
        session.Preferences.HitMarker = false;
        session.Preferences.Save();
        Directory.CreateDirectory(session.Keeper!.Folder);
        // Written straight to the keeper's path and not offered, since Offer takes only won runs
        // for a numbered level and this one is cut off after 400 frames at the latest.
        File.WriteAllBytes(session.Keeper.PathFor(1), ReplayFile.Write(replay));
        // Saves still under way must be on disk before the files are hashed, or a late write would
        // look like a change made by watching.
        session.WaitForSaves();
        var filesBefore = Files(data);
        // Copies the values themselves, so a later change to the session's preferences cannot
        // reach what it is compared with.
        var prefsBefore = (session.Preferences.Fullscreen, session.Preferences.Difficulty, session.Preferences.MusicVolume, session.Preferences.Keys[KeyMap.Action.Up]);

        // In the window's way (from the level select's "watch" button), then headless.
        var watching = session.WatchKept(1)!;
        Frames(watching, 1_000_000);
        Assert.Null(watching.Playback!.Mismatch);
        // Guards against a test that passes because nothing was pressed: the watched game must
        // have changed its own full screen option.
        Assert.NotEqual(session.Preferences.Fullscreen, watching.Preferences.Fullscreen); // it did press them, in its own copy
        Assert.Equal(prefsBefore, (session.Preferences.Fullscreen, session.Preferences.Difficulty, session.Preferences.MusicVolume, session.Preferences.Keys[KeyMap.Action.Up]));
        // The session is closed before the files are compared, so that anything it saves on
        // closing is caught too.
        session.Dispose();
        Assert.Equal(filesBefore, Files(data));

        // The second way of watching goes through the program, on the same folder, and must match
        // the recording (exit code 0) and leave the same files.
        Assert.Equal(0, Program.Main(["--data-dir", data, "--headless", "--replay", session.Keeper.PathFor(1)]));
        Assert.Equal(filesBefore, Files(data));
    }
}
