using System.Diagnostics;

namespace Starlance.Run;

/// <summary>
/// How long the game's updates took, frame by frame, kept as counts in fixed buckets so that a run of
/// any length adds nothing: whole microseconds up to 2 ms, 16 us steps above, and the longest exactly.
/// </summary>
public sealed class FrameTimes
{
    private const int Fine = 2048, Coarse = 2048, Step = 16;
    private readonly int[] _counts = new int[Fine + Coarse];
    private long _start;

    public long Frames { get; private set; }

    /// <summary>The longest update, in microseconds.</summary>
    public long MaxMicroseconds { get; private set; }

    public void Begin() => _start = Stopwatch.GetTimestamp();

    public void End() => Add((Stopwatch.GetTimestamp() - _start) * 1_000_000 / Stopwatch.Frequency);

    public void Add(long microseconds)
    {
        long us = Math.Max(0, microseconds);
        int b = us < Fine ? (int)us : Fine + (int)Math.Min((us - Fine) / Step, Coarse - 1);
        _counts[b]++;
        Frames++;
        if (us > MaxMicroseconds) MaxMicroseconds = us;
    }

    /// <summary>
    /// The update time that <paramref name="fraction"/> of the frames stay within (0.5: the median), in
    /// microseconds: exact below 2 ms, the top of its 16 us step above, never more than the longest.
    /// </summary>
    public long Percentile(double fraction)
    {
        if (Frames == 0) return 0;
        long rank = Math.Max(1, (long)Math.Ceiling(fraction * Frames));
        long seen = 0;
        for (int b = 0; b < _counts.Length; b++)
        {
            seen += _counts[b];
            if (seen < rank) continue;
            if (b == _counts.Length - 1) return MaxMicroseconds; // beyond the steps
            long top = b < Fine ? b : Fine + (long)(b - Fine + 1) * Step - 1;
            return Math.Min(top, MaxMicroseconds);
        }
        return MaxMicroseconds;
    }
}
