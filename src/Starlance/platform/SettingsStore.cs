using System.Text;
using System.Text.Json;

namespace Starlance.Platform;

/// <summary>
/// The persistent key-value store of 32-bit integers and texts, with an explicit flush.
/// Backed by a JSON object in a file (numbers are integers, strings are texts). A flush writes a
/// temporary file, syncs it and renames it over the old one, so a crash never leaves half a file.
/// A file that cannot be read or parsed is moved aside, kept for the player, and the game starts from
/// defaults; a folder that cannot be written is reported, the game goes on and the next flush tries again.
/// With a <see cref="Writer"/> a flush hands a snapshot of the values to it and returns at once; the
/// values stay unsaved until the writer has them on disk.
/// </summary>
public sealed class SettingsStore
{
    public const string FileName = "progress.json";

    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _texts = new(StringComparer.Ordinal);
    private readonly string? _path;
    private readonly Action<string> _report;
    private readonly string _what;
    // Changes made and changes known to be on disk: unsaved while they differ.
    private long _changes;
    private long _saved;
    private bool _dirty
    {
        get => _changes != _saved;
        set { if (value) _changes++; else _saved = _changes; }
    }
    private readonly List<(SaveJob Job, long Changes)> _writing = new();
    private bool _lastFlushFailed;

    private SettingsStore(string? path, Action<string>? report)
    {
        _path = path;
        _report = report ?? (_ => { });
        // Messages name what the file holds: "progress" for progress.json, "options" for options.json.
        _what = path is null || Path.GetFileName(path) == FileName ? "progress" : Path.GetFileNameWithoutExtension(path);
    }

    /// <summary>A store that lives only in memory (tests, and runs that must not write).</summary>
    public static SettingsStore InMemory() => new(null, null);

    /// <summary>
    /// Like <see cref="Open"/>, but never writes: for a second program on a data
    /// folder that another one is using, so the first one's progress stays as that one saves it.
    /// </summary>
    public static SettingsStore OpenReadOnly(string folder, Action<string>? report = null, string fileName = FileName)
    {
        var store = new SettingsStore(Path.Combine(folder, fileName), report) { ReadOnly = true };
        store.Load();
        return store;
    }

    private bool _keepUnreadable;
    private bool _refused;
    private bool _tmpReported;
    private string? _lastFailure;

    /// <summary>
    /// Flushes keep the values in memory and write nothing: a second program on the folder, a folder
    /// that cannot be written, or a file there that could not be read (which must stay as it is).
    /// </summary>
    public bool ReadOnly { get; private set; }

    /// <summary>The largest file the store reads: its own files are a few hundred bytes.</summary>
    public const long MaxFileBytes = 4_000_000;

    /// <summary>
    /// Opens (or starts) the store in <paramref name="folder"/>, in the file <paramref name="fileName"/>
    /// (the progress by default; the options live in a file of their own). Problems are reported through
    /// <paramref name="report"/>, never thrown.
    /// </summary>
    public static SettingsStore Open(string folder, Action<string>? report = null, string fileName = FileName)
    {
        var store = new SettingsStore(Path.Combine(folder, fileName), report);
        store.Load();
        return store;
    }

    public string? FilePath => _path;

    /// <summary>The last flush failed; the values wait in memory for the next one.</summary>
    public bool FlushPending => LastFlushFailed && _dirty;

    /// <summary>
    /// Something that was to be saved is not on disk: the last flush failed, or a read-only store was
    /// asked to save changed values.
    /// </summary>
    public bool SaveFailed => FlushPending || (_refused && _dirty);

    public bool LastFlushFailed
    {
        get { Collect(); return _lastFlushFailed; }
        private set => _lastFlushFailed = value;
    }

    /// <summary>
    /// Writes the store's files off the game thread: a flush hands it a snapshot and returns the last
    /// known result. Without one (tests, tools) a flush writes at once.
    /// </summary>
    public SaveWriter? Writer { get; set; }

    public int FlushCount { get; private set; }

    public IEnumerable<string> Keys => _ints.Keys.Concat(_texts.Keys);

    public bool HasKey(string key) => _ints.ContainsKey(key) || _texts.ContainsKey(key);

    /// <summary>The integer under <paramref name="key"/>, or <paramref name="fallback"/> when there is none.</summary>
    public int GetInt(string key, int fallback = 0) => _ints.TryGetValue(key, out var v) ? v : fallback;

    public string GetString(string key, string fallback = "") => _texts.TryGetValue(key, out var v) ? v : fallback;

    public void SetInt(string key, int value)
    {
        if (_ints.TryGetValue(key, out var old) && old == value) return;
        _texts.Remove(key);
        _ints[key] = value;
        _dirty = true;
    }

    public void SetString(string key, string value)
    {
        if (_texts.TryGetValue(key, out var old) && old == value) return;
        _ints.Remove(key);
        _texts[key] = value;
        _dirty = true;
    }

    /// <summary>Forgets every value (a replay's in-memory store, set back to what the recording found).</summary>
    public void Clear()
    {
        if (_ints.Count + _texts.Count > 0) _dirty = true;
        _ints.Clear();
        _texts.Clear();
    }

    public bool IsText(string key) => _texts.ContainsKey(key);

    public void DeleteKey(string key)
    {
        if (_ints.Remove(key) | _texts.Remove(key)) _dirty = true;
    }

    /// <summary>Values were written since the last good flush.</summary>
    public bool HasUnsavedChanges
    {
        get { Collect(); return _dirty && !ReadOnly && _path is not null; }
    }

    /// <summary>Flushes only when something changed since the last good flush (a clean exit).</summary>
    public bool FlushIfChanged() => !HasUnsavedChanges || Flush();

    /// <summary>
    /// Writes the store to its file: at once, or through the <see cref="Writer"/>. Returns false (and
    /// reports why) when it could not; through the writer, what the last finished write found.
    /// </summary>
    public bool Flush()
    {
        FlushCount++;
        if (_path is null) { _dirty = false; return true; }
        if (ReadOnly)
        {
            if (_dirty) _refused = true;
            return true;
        }
        if (_keepUnreadable)
        {
            // The old file could be neither read nor moved aside: writing over it would lose it.
            _report($"{_what} {IsOrAre} not saved to {_path}: the file there could not be read or moved aside, and it is kept as it is");
            LastFlushFailed = true;
            return false;
        }
        if (Writer is { } writer)
        {
            Collect();
            _writing.Add((writer.Write(_path, Serialize(), _ => Collect()), _changes));
            return !_lastFlushFailed;
        }
        try
        {
            WriteAtomically(_path, Serialize(), TemporaryTaken);
            _dirty = false;
            LastFlushFailed = false;
            _lastFailure = null;
            return true;
        }
        catch (Exception e) when (IsFileError(e))
        {
            Failed(e);
            return false;
        }
    }

    private void Failed(Exception e)
    {
        LastFlushFailed = true;
        // The same failure again (a full disk at every save point) is said once, not at each try.
        if (e.Message != _lastFailure)
            _report($"{_what} could not be saved to {_path}: {e.Message} (the game goes on; saving is tried again at the next save point)");
        _lastFailure = e.Message;
    }

    /// <summary>Takes in what the writer's finished snapshots found, in the order they were handed over (game thread).</summary>
    private void Collect()
    {
        while (_writing.Count > 0 && _writing[0].Job.Finished)
        {
            var (job, changes) = _writing[0];
            _writing.RemoveAt(0);
            if (job.Taken is { } t) TemporaryTaken(t.Tmp, t.Kind);
            switch (job.Outcome)
            {
                case SaveOutcome.Written:
                    _saved = changes;
                    LastFlushFailed = false;
                    _lastFailure = null;
                    break;
                case SaveOutcome.Failed:
                    Failed(job.Error!);
                    break;
            }
        }
    }

    /// <summary>Waits until the writer has finished with this store's file, and takes in what it found.</summary>
    public void WaitForWriter()
    {
        if (_path is not null) Writer?.WaitFor(_path);
        Collect();
    }

    /// <summary>The errors a file write can meet that are the machine's, not the game's.</summary>
    public static bool IsFileError(Exception e) => e is IOException or UnauthorizedAccessException or System.Security.SecurityException;

    /// <summary>
    /// Writes <paramref name="bytes"/> to <paramref name="path"/> so that a crash never leaves half a
    /// file: a new temporary file beside it, synced, then renamed over the old one. Throws what the file
    /// system threw (see <see cref="IsFileError"/>), the old file untouched. <paramref name="taken"/>
    /// hears of a temporary name that something else holds (another is used then).
    /// </summary>
    public static void WriteAtomically(string path, ReadOnlySpan<byte> bytes, Action<string, FileKind>? taken = null)
    {
        string? tmp = null;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            tmp = TemporaryPath(path, taken);
            SafeFile.WriteNew(tmp, bytes);
            // The rename would put the file in place of a device, a pipe or a folder that came there meanwhile.
            var there = SafeFile.KindOf(path);
            if (there is not (FileKind.Missing or FileKind.Regular or FileKind.Link))
                throw new IOException($"{path} is {SafeFile.Describe(there)} now, not a file; it is left as it is");
            File.Move(tmp, path, overwrite: true);
        }
        catch (Exception e) when (IsFileError(e))
        {
            // Only a file of ours goes: a link that appeared under the name stays where it is.
            try { if (tmp is not null && SafeFile.KindOf(tmp) == FileKind.Regular) File.Delete(tmp); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
            throw;
        }
    }

    // "progress is", "options are".
    private string IsOrAre => _what == "progress" ? "is" : "are";

    private void TemporaryTaken(string tmp, FileKind kind)
    {
        if (_tmpReported) return;
        _tmpReported = true;
        _report($"{tmp} is {SafeFile.Describe(kind)}, not a file of the game's; it is left in place and {_what} {IsOrAre} saved through another temporary file");
    }

    /// <summary>
    /// A free name for the new copy. A file of ours left there by a run that was killed while saving
    /// goes; anything else (a link, a pipe, a folder) is left in place, and another name is used.
    /// </summary>
    private static string TemporaryPath(string path, Action<string, FileKind>? taken)
    {
        foreach (var tmp in new[] { path + ".tmp", $"{path}.tmp-{Environment.ProcessId}" })
        {
            var kind = SafeFile.KindOf(tmp);
            if (kind == FileKind.Missing) return tmp;
            if (kind == FileKind.Regular)
            {
                File.Delete(tmp);
                return tmp;
            }
            taken?.Invoke(tmp, kind);
        }
        throw new IOException($"no free name for a temporary file beside {path}");
    }

    // Written straight with the JSON writer (the game thread makes it at each save point): the keys in
    // order, two spaces of indent, a newline at the end.
    internal byte[] Serialize()
    {
        var keys = new string[_ints.Count + _texts.Count];
        _ints.Keys.CopyTo(keys, 0);
        _texts.Keys.CopyTo(keys, _ints.Count);
        Array.Sort(keys, StringComparer.Ordinal);
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(64 + 32 * keys.Length);
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            foreach (var key in keys)
            {
                if (_ints.TryGetValue(key, out var i)) w.WriteNumber(key, i);
                else w.WriteString(key, _texts[key]);
            }
            w.WriteEndObject();
        }
        System.Buffers.BuffersExtensions.Write(buffer, "\n"u8);
        return buffer.WrittenSpan.ToArray();
    }

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private void Load()
    {
        var path = _path!;
        var read = SafeFile.Read(path, MaxFileBytes);
        switch (read.Failure)
        {
            case ReadFailure.Missing:
                return;
            case ReadFailure.NotRegular:
            case ReadFailure.Unreadable:
                // Not a damaged file: it may hold good progress this run cannot see. Touch nothing.
                ReadOnly = true;
                _report($"{_what} file {path} cannot be read ({read.Problem}); this run starts from defaults and saves no {_what}, leaving the file as it is");
                return;
            case ReadFailure.TooLarge:
                Damaged(path, read.Problem!);
                return;
        }
        var bytes = read.Bytes!;
        int bom = bytes.AsSpan().StartsWith("\uFEFF"u8) ? 3 : 0;
        string text;
        bool badBytes = false;
        try { text = StrictUtf8.GetString(bytes, bom, bytes.Length - bom); }
        catch (DecoderFallbackException)
        {
            text = Encoding.UTF8.GetString(bytes, bom, bytes.Length - bom);
            badBytes = true;
        }
        if (Parse(text) is { } problem)
        {
            Damaged(path, problem);
            return;
        }
        if (!badBytes) return;
        // Bytes that are not UTF-8 read as U+FFFD; the next save would write that back, so the
        // original is kept first.
        KeepAndReport(path, "holds bytes that are not valid UTF-8 (they read as \uFFFD)", aside => SafeFile.WriteNew(aside, bytes),
            "this run goes on with what it could read and saves nothing",
            "a copy could not be kept aside, so the file is left as it is and not saved over",
            copy => $"the original was kept as {copy} and the game goes on with what it could read");
    }

    private void Damaged(string path, string problem)
    {
        _ints.Clear();
        _texts.Clear();
        KeepAndReport(path, $"is damaged ({problem})", aside => File.Move(path, aside),
            "this run starts from defaults and saves nothing",
            "starting from defaults (it could not be moved aside, so it is left as it is)",
            aside => $"it was kept as {aside} and the game starts from defaults");
    }

    /// <summary>
    /// Keeps the file (or a copy) aside and says so; a file that could not be kept is never saved
    /// over. A read-only store touches nothing and only reports.
    /// </summary>
    private void KeepAndReport(string path, string trouble, Action<string> keep, string readOnly, string notKept, Func<string, string> kept)
    {
        if (ReadOnly)
        {
            _report($"{_what} file {path} {trouble}; {readOnly}");
            return;
        }
        var aside = KeepAside(path, keep);
        _keepUnreadable = aside is null;
        _report($"{_what} file {path} {trouble}; {(aside is null ? notKept : kept(aside))}");
    }

    private string? Parse(string text)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(text);
        }
        catch (JsonException e)
        {
            return text.Trim().Length == 0 ? "it is empty" : $"not valid JSON: {e.Message}";
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return "it does not hold a JSON object";
            try
            {
                foreach (var p in root.EnumerateObject())
                {
                    if (HasKey(p.Name)) return $"the key \"{p.Name}\" appears twice";
                    var v = p.Value;
                    if (v.ValueKind == JsonValueKind.Number && WholeNumber(v) is { } i) _ints[p.Name] = i;
                    else if (v.ValueKind == JsonValueKind.String) _texts[p.Name] = v.GetString()!;
                    else return $"the value of \"{p.Name}\" is neither a 32-bit integer nor a text";
                }
            }
            catch (InvalidOperationException)
            {
                // An escape such as \ud800 alone names half a character: no text can hold it.
                return "a key or a text holds an escape that is not a whole character (a lone surrogate)";
            }
        }
        return null;
    }

    // 8, and a hand's 8.0 or 1e1 for the same number; 8.5 or 1e10 is no 32-bit whole number.
    private static int? WholeNumber(JsonElement v)
    {
        if (v.TryGetInt32(out var i)) return i;
        if (v.TryGetDouble(out var d) && double.IsFinite(d) && d == Math.Floor(d) && d is >= int.MinValue and <= int.MaxValue) return (int)d;
        return null;
    }

    /// <summary>Puts the file (or a copy of it) under a free name beside it; null when that failed.</summary>
    private static string? KeepAside(string path, Action<string> keep)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss");
        for (int n = 0; n < 100; n++)
        {
            var aside = $"{path}.damaged-{stamp}{(n == 0 ? "" : "-" + n)}";
            if (SafeFile.KindOf(aside) != FileKind.Missing) continue;
            try
            {
                keep(aside);
                return aside;
            }
            catch (IOException) { return null; }
            catch (UnauthorizedAccessException) { return null; }
        }
        return null;
    }
}
