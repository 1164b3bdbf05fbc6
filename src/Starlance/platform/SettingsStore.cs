using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Starlance.Platform;

/// <summary>
/// The persistent key-value store of 32-bit integers and texts, with an explicit flush.
/// Backed by a JSON object in a file (numbers are integers, strings are texts). A flush writes a
/// temporary file, syncs it and renames it over the old one, so a crash never leaves half a file.
/// A file that cannot be read or parsed is moved aside, kept for the player, and the game starts from
/// defaults; a folder that cannot be written is reported, the game goes on and the next flush tries again.
/// </summary>
public sealed class SettingsStore
{
    public const string FileName = "progress.json";

    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _texts = new(StringComparer.Ordinal);
    private readonly string? _path;
    private readonly Action<string> _report;
    private readonly string _what;
    private bool _dirty;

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
        store.LoadReadOnly();
        return store;
    }

    private bool _keepUnreadable;

    /// <summary>Flushes keep the values in memory and write nothing.</summary>
    public bool ReadOnly { get; private init; }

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
    public bool FlushPending => _dirty && LastFlushFailed;

    public bool LastFlushFailed { get; private set; }

    public int FlushCount { get; private set; }

    public IEnumerable<string> Keys => _ints.Keys.Concat(_texts.Keys);

    public bool HasKey(string key) => _ints.ContainsKey(key) || _texts.ContainsKey(key);

    /// <summary>The integer under <paramref name="key"/>, or <paramref name="fallback"/> when there is none.</summary>
    public int GetInt(string key, int fallback = 0) => _ints.TryGetValue(key, out var v) ? v : fallback;

    public string GetString(string key, string fallback = "") => _texts.TryGetValue(key, out var v) ? v : fallback;

    public void SetInt(string key, int value)
    {
        _texts.Remove(key);
        _ints[key] = value;
        _dirty = true;
    }

    public void SetString(string key, string value)
    {
        _ints.Remove(key);
        _texts[key] = value;
        _dirty = true;
    }

    public void DeleteKey(string key)
    {
        if (_ints.Remove(key) | _texts.Remove(key)) _dirty = true;
    }

    /// <summary>Values were written since the last good flush.</summary>
    public bool HasUnsavedChanges => _dirty && !ReadOnly && _path is not null;

    /// <summary>Flushes only when something changed since the last good flush (a clean exit).</summary>
    public bool FlushIfChanged() => !HasUnsavedChanges || Flush();

    /// <summary>Writes the store to its file at once. Returns false (and reports why) when it could not.</summary>
    public bool Flush()
    {
        FlushCount++;
        if (_path is null || ReadOnly) { _dirty = false; return true; }
        if (_keepUnreadable)
        {
            // The old file could be neither read nor moved aside: writing over it would lose it.
            _report($"{_what} {(_what == "progress" ? "is" : "are")} not saved to {_path}: the file there could not be read or moved aside, and it is kept as it is");
            LastFlushFailed = true;
            return false;
        }
        var tmp = _path + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
            var bytes = Serialize();
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None, 4096, FileOptions.WriteThrough))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, _path, overwrite: true);
            _dirty = false;
            LastFlushFailed = false;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.SecurityException)
        {
            LastFlushFailed = true;
            try { if (File.Exists(tmp)) File.Delete(tmp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            _report($"{_what} could not be saved to {_path}: {e.Message} (the game goes on; saving is tried again at the next save point)");
            return false;
        }
    }

    private byte[] Serialize()
    {
        var obj = new JsonObject();
        foreach (var key in _ints.Keys.Concat(_texts.Keys).OrderBy(k => k, StringComparer.Ordinal))
            obj[key] = _ints.TryGetValue(key, out var i) ? JsonValue.Create(i) : JsonValue.Create(_texts[key]);
        return Encoding.UTF8.GetBytes(obj.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n");
    }

    private void LoadReadOnly()
    {
        try
        {
            if (File.Exists(_path) && Parse(File.ReadAllText(_path!, Encoding.UTF8)) is { } problem)
            {
                _ints.Clear();
                _texts.Clear();
                _report($"{_what} file {_path} is damaged ({problem}); this run starts from defaults and saves nothing");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _report($"{_what} file {_path} cannot be read ({e.Message}); this run starts from defaults and saves nothing");
        }
    }

    private void Load()
    {
        var path = _path!;
        if (!File.Exists(path)) return;
        string text;
        try
        {
            text = File.ReadAllText(path, Encoding.UTF8);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Moved aside like a damaged file: the next flush must not replace what the player saved.
            var kept = MoveAside(path);
            _keepUnreadable = kept is null;
            _report(kept is null
                ? $"{_what} file {path} cannot be read ({e.Message}); starting from defaults (it could not be moved aside, so it is left as it is)"
                : $"{_what} file {path} cannot be read ({e.Message}); it was kept as {kept} and the game starts from defaults");
            return;
        }
        string? problem = Parse(text);
        if (problem is null) return;
        _ints.Clear();
        _texts.Clear();
        var aside = MoveAside(path);
        _keepUnreadable = aside is null;
        _report(aside is null
            ? $"{_what} file {path} is damaged ({problem}); starting from defaults (it could not be moved aside, so it is left as it is)"
            : $"{_what} file {path} is damaged ({problem}); it was kept as {aside} and the game starts from defaults");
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
            foreach (var p in root.EnumerateObject())
            {
                if (HasKey(p.Name)) return $"the key \"{p.Name}\" appears twice";
                var v = p.Value;
                if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i)) _ints[p.Name] = i;
                else if (v.ValueKind == JsonValueKind.String) _texts[p.Name] = v.GetString()!;
                else return $"the value of \"{p.Name}\" is neither a 32-bit integer nor a text";
            }
        }
        return null;
    }

    private static string? MoveAside(string path)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss");
        for (int n = 0; n < 100; n++)
        {
            var aside = $"{path}.damaged-{stamp}{(n == 0 ? "" : "-" + n)}";
            if (File.Exists(aside)) continue;
            try
            {
                File.Move(path, aside);
                return aside;
            }
            catch (IOException) { return null; }
            catch (UnauthorizedAccessException) { return null; }
        }
        return null;
    }
}
