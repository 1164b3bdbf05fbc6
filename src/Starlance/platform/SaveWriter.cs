namespace Starlance.Platform;

/// <summary>
/// Writes the game's files on a thread of its own, so a save point never holds up a frame. Jobs run
/// one at a time in the order they came. A snapshot of a file replaces an older one of the same file
/// that is still waiting (the newest wins); other jobs (a recording's appends, a delete) all run.
/// What a job found is handed back on the game thread: <see cref="Deliver"/>, or the owner's own look
/// at its <see cref="SaveJob"/>. <see cref="Dispose"/> waits for every job: nothing queued is lost.
/// </summary>
public sealed class SaveWriter : IDisposable
{
    private readonly object _gate = new();
    private readonly LinkedList<SaveJob> _queue = new();
    private readonly Dictionary<string, SaveJob> _waitingSnapshot = new(StringComparer.Ordinal);
    private readonly Queue<SaveJob> _done = new();
    private readonly Thread _thread;
    private SaveJob? _running;
    private bool _stopping;
    private bool _ended;

    public SaveWriter()
    {
        _thread = new Thread(Loop) { Name = "save writer", IsBackground = true };
        _thread.Start();
    }

    /// <summary>
    /// Queues <paramref name="bytes"/> to be written to <paramref name="path"/> the safe way (temporary
    /// file, sync, rename). A snapshot of the same file still waiting is dropped: this one holds newer values.
    /// </summary>
    public SaveJob Write(string path, byte[] bytes, Action<SaveJob>? delivered = null)
    {
        var job = new SaveJob(path, null, delivered) { Bytes = bytes };
        lock (_gate)
        {
            if (_ended) return RunHere(job);
            if (_waitingSnapshot.TryGetValue(path, out var older))
            {
                // Same place in the line, newer bytes: the older snapshot is never written.
                older.Replaced = job;
                job.Node = older.Node;
                job.Node!.Value = job;
                older.Node = null;
                older.Finish(SaveOutcome.Replaced, null);
            }
            else job.Node = _queue.AddLast(job);
            _waitingSnapshot[path] = job;
            Monitor.PulseAll(_gate);
        }
        return job;
    }

    /// <summary>Queues <paramref name="work"/> on the writer, after everything already queued; its file errors come back in the job.</summary>
    public SaveJob Run(string path, Action work, Action<SaveJob>? delivered = null)
    {
        var job = new SaveJob(path, work, delivered);
        lock (_gate)
        {
            if (_ended) return RunHere(job);
            job.Node = _queue.AddLast(job);
            // A later snapshot of the file goes after this job, not in the place of one before it.
            _waitingSnapshot.Remove(path);
            Monitor.PulseAll(_gate);
        }
        return job;
    }

    /// <summary>True while a job on <paramref name="path"/> waits or runs.</summary>
    public bool Busy(string path)
    {
        lock (_gate)
        {
            if (_running is not null && SamePath(_running.Path, path)) return true;
            foreach (var j in _queue) if (SamePath(j.Path, path)) return true;
            return false;
        }
    }

    /// <summary>Waits until no job on <paramref name="path"/> waits or runs (before the file is read).</summary>
    public void WaitFor(string path)
    {
        lock (_gate)
            while ((_running is not null && SamePath(_running.Path, path)) || _queue.Any(j => SamePath(j.Path, path)))
                Monitor.Wait(_gate);
    }

    /// <summary>Waits until every job queued so far has run, then delivers what they found (on the calling thread).</summary>
    public void Drain()
    {
        lock (_gate)
            while (_running is not null || _queue.Count > 0)
                Monitor.Wait(_gate);
        Deliver();
    }

    /// <summary>Runs the owners' handlers of the jobs that have finished, on the calling thread (the game's).</summary>
    public void Deliver()
    {
        while (true)
        {
            SaveJob job;
            lock (_gate)
            {
                if (_done.Count == 0) return;
                job = _done.Dequeue();
            }
            job.Delivered?.Invoke(job);
        }
    }

    private static bool SamePath(string a, string b) => string.Equals(a, b, StringComparison.Ordinal);

    private void Loop()
    {
        while (true)
        {
            SaveJob job;
            lock (_gate)
            {
                while (_queue.Count == 0 && !_stopping) Monitor.Wait(_gate);
                if (_queue.Count == 0)
                {
                    _ended = true;
                    return;
                }
                job = _queue.First!.Value;
                _queue.RemoveFirst();
                job.Node = null;
                if (job.Work is null && _waitingSnapshot.TryGetValue(job.Path, out var w) && w == job) _waitingSnapshot.Remove(job.Path);
                _running = job;
            }
            var error = Execute(job);
            lock (_gate)
            {
                job.Finish(error is null ? SaveOutcome.Written : SaveOutcome.Failed, error);
                if (job.Delivered is not null) _done.Enqueue(job);
                _running = null;
                Monitor.PulseAll(_gate);
            }
        }
    }

    private static Exception? Execute(SaveJob job)
    {
        try
        {
            if (job.Work is not null) job.Work();
            else SettingsStore.WriteAtomically(job.Path, job.Bytes, job.TemporaryTaken);
            return null;
        }
        catch (Exception e)
        {
            // Not only the machine's errors: a fault is handed back too, so the game thread meets it rather than a dead writer.
            return e;
        }
    }

    // A job that comes once the writer's thread has ended (the game is closing) is done at once, on the caller's thread.
    private SaveJob RunHere(SaveJob job)
    {
        var error = Execute(job);
        job.Finish(error is null ? SaveOutcome.Written : SaveOutcome.Failed, error);
        if (job.Delivered is not null) _done.Enqueue(job);
        return job;
    }

    /// <summary>Waits for every queued job, delivers what they found, and ends the thread.</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            if (_stopping) return;
            _stopping = true;
            Monitor.PulseAll(_gate);
        }
        _thread.Join();
        Deliver();
    }
}

public enum SaveOutcome { Waiting, Written, Failed, Replaced }

/// <summary>One job of the <see cref="SaveWriter"/>: what it writes and, once it has run, what it found.</summary>
public sealed class SaveJob
{
    internal SaveJob(string path, Action? work, Action<SaveJob>? delivered)
    {
        Path = path;
        Work = work;
        Delivered = delivered;
    }

    public string Path { get; }
    internal Action? Work { get; }
    internal Action<SaveJob>? Delivered { get; }
    internal byte[] Bytes { get; set; } = [];
    internal LinkedListNode<SaveJob>? Node { get; set; }

    /// <summary>The newer snapshot written in this one's place (<see cref="SaveOutcome.Replaced"/>).</summary>
    public SaveJob? Replaced { get; internal set; }

    private volatile int _outcome;
    public SaveOutcome Outcome => (SaveOutcome)_outcome;
    public bool Finished => Outcome != SaveOutcome.Waiting;
    public Exception? Error { get; private set; }

    /// <summary>A temporary name that something else held (another was used), for the owner to say once.</summary>
    public (string Tmp, FileKind Kind)? Taken { get; private set; }

    internal void TemporaryTaken(string tmp, FileKind kind) => Taken ??= (tmp, kind);

    internal void Finish(SaveOutcome outcome, Exception? error)
    {
        Error = error;
        _outcome = (int)outcome;
    }
}
