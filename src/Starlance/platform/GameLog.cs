namespace Starlance.Platform;

/// <summary>
/// The debug log. Keeps the recent lines in memory (for tests and the window's console) and hands
/// each line to an optional sink, such as the log file of the data folder.
/// </summary>
public sealed class GameLog
{
    private const int Keep = 2000;
    private readonly Queue<string> _recent = new();

    public event Action<string>? LineWritten;

    public IReadOnlyCollection<string> Recent => _recent;

    public void Write(string line)
    {
        if (_recent.Count == Keep) _recent.Dequeue();
        _recent.Enqueue(line);
        LineWritten?.Invoke(line);
    }

    public bool Contains(string line) => _recent.Contains(line);

    private readonly HashSet<string> _once = new(StringComparer.Ordinal);

    /// <summary>Writes <paramref name="line"/> the first time <paramref name="key"/> is given, and never again in this run.</summary>
    public void WriteOnce(string key, string line)
    {
        if (_once.Add(key)) Write(line);
    }
}
