namespace Starlance.Run;

/// <summary>
/// The frames of a replay, kept as runs of equal input: a ship held still for a minute is one entry,
/// so a long run costs little memory and a file that claims millions of frames costs none.
/// </summary>
public sealed class ReplayFrames : IReadOnlyList<ReplayFrame>
{
    private readonly List<ReplayFrame> _frames = new();
    private readonly List<long> _ends = new(); // frames up to and including each run
    private long _count;

    public int Count => checked((int)_count);

    public long LongCount => _count;

    /// <summary>Runs of equal frames (a frame with taps is a run of its own).</summary>
    public int RunCount => _frames.Count;

    public (ReplayFrame Frame, long Length) Run(int i) => (_frames[i], _ends[i] - (i == 0 ? 0 : _ends[i - 1]));

    public void Add(in ReplayFrame frame, long times = 1)
    {
        if (times <= 0) return;
        if (frame.Taps is not null && times > 1) throw new ArgumentException("a frame with taps happens once", nameof(times));
        int last = _frames.Count - 1;
        if (last >= 0 && frame.Taps is null && _frames[last].Taps is null && _frames[last].SameInput(frame))
            _ends[last] += times;
        else
        {
            _frames.Add(frame);
            _ends.Add(_count + times);
        }
        _count += times;
    }

    public ReplayFrame this[int index]
    {
        get
        {
            if ((uint)index >= (ulong)_count) throw new ArgumentOutOfRangeException(nameof(index));
            int i = _ends.BinarySearch(index + 1L);
            if (i < 0) i = ~i;
            return _frames[i];
        }
    }

    public IEnumerator<ReplayFrame> GetEnumerator()
    {
        long at = 0;
        for (int i = 0; i < _frames.Count; i++)
            for (; at < _ends[i]; at++) yield return _frames[i];
    }

    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
}
