using System.Numerics;

namespace Starlance.Platform;

// The pairs of a step: looked for in the cells, tested, and kept in the order of their areas' ages.
internal sealed partial class ContactWorld
{
    /// <summary>Tests every pair of areas instead of the grid's (for the benchmarks and the tests).</summary>
    internal bool AllPairs { get; set; }

    private void FindPairs()
    {
        if (AllPairs) { FindAllPairs(); return; }
        int tests = 0;
        var filter = Filter;
        const int G = ContactFilter.MaxGroups;
        var start = _bucketStart;
        var items = _cellItems;
        var mins = _min;
        var maxs = _max;
        Span<int> runGroup = stackalloc int[G];
        for (int c = 0; c < Cells; c++)
        {
            int first = c * G;
            if (start[first + G] - start[first] < 2) continue;
            // The cell's runs of one group each.
            int runs = 0;
            for (int g = 0; g < G; g++)
                if (start[first + g + 1] > start[first + g]) runGroup[runs++] = g;
            for (int r = 0; r < runs; r++)
            {
                int gr = runGroup[r];
                int rStart = start[first + gr], rEnd = start[first + gr + 1];
                for (int t = r; t < runs; t++)
                {
                    int gs = runGroup[t];
                    if (!filter.Collides(gr, gs)) continue;
                    int sStart = start[first + gs], sEnd = start[first + gs + 1];
                    for (int p = rStart; p < rEnd; p++)
                    {
                        int i = items[p];
                        var mini = mins[i];
                        var maxi = maxs[i];
                        for (int q = r == t ? p + 1 : sStart; q < sEnd; q++)
                        {
                            int j = items[q];
                            if (Apart(mini, maxi, mins[j], maxs[j])) continue;
                            tests += TestPair(i, j, c);
                        }
                    }
                }
            }
        }
        // The areas out of the grid look at the runs they touch in their cells.
        var span = _span;
        var grp = _grp;
        for (int l = 0; l < _lookerCount; l++)
        {
            int i = _lookers[l];
            int g = grp[i];
            int n = _touchedCount[g];
            int packed = span[i];
            int x0 = packed & 0xff, x1 = (packed >> 8) & 0xff, y0 = (packed >> 16) & 0xff, y1 = (packed >> 24) & 0xff;
            var mini = mins[i];
            var maxi = maxs[i];
            for (int y = y0; y <= y1; y++)
                for (int x = x0; x <= x1; x++)
                {
                    int c = y * Cols + x;
                    for (int k = 0; k < n; k++)
                    {
                        int b = c * G + _touched[g * G + k];
                        for (int q = start[b], end = start[b + 1]; q < end; q++)
                        {
                            int j = items[q];
                            if (Apart(mini, maxi, mins[j], maxs[j])) continue;
                            tests += TestPair(i, j, c);
                        }
                    }
                }
        }
        LastNarrowTests = tests;
    }

    // The naive pass the grid is measured against: every pair, the same filter and the same tests.
    private void FindAllPairs()
    {
        int tests = 0;
        var filter = Filter;
        for (int i = 0; i < _liveCount; i++)
        {
            for (int j = i + 1; j < _liveCount; j++)
            {
                if (!filter.Collides(_grp[i], _grp[j])) continue;
                tests += TestPair(i, j, -1);
            }
        }
        LastNarrowTests = tests;
    }

    // The bounds test, first of all.
    private static bool Apart(Vector2 mini, Vector2 maxi, Vector2 minj, Vector2 maxj) =>
        mini.X > maxj.X || minj.X > maxi.X || mini.Y > maxj.Y || minj.Y > maxi.Y;

    /// <summary>Tests a pair met in cell <paramref name="cell"/> (-1: no grid); 1 when it came to the exact test.</summary>
    private int TestPair(int i, int j, int cell)
    {
        var mini = _min[i];
        var maxi = _max[i];
        var minj = _min[j];
        var maxj = _max[j];
        if (Apart(mini, maxi, minj, maxj)) return 0;
        // Test the pair only in the cell that holds the corner of the overlap.
        if (cell >= 0)
        {
            int ox = CellX(MathF.Max(mini.X, minj.X)), oy = CellY(MathF.Max(mini.Y, minj.Y));
            if (oy * Cols + ox != cell) return 0;
        }
        int si = _live[i], sj = _live[j];
        // Two areas of one object: they share its tag, so only two of one group can be.
        if (_grp[i] == _grp[j] && ReferenceEquals(_owners[si].Object, _owners[sj].Object)) return 0;
        bool touch = ((_how[i] | _how[j]) & Swept) != 0 ? SweptOverlap(i, j) : Overlap(i, j);
        if (!touch) return 1;
        AddPair(si, sj);
        return 1;
    }

    private const int KindMask = 3;

    // The first area's own Overlaps, from the values of this step.
    private bool Overlap(int i, int j)
    {
        int ki = _how[i] & KindMask, kj = _how[j] & KindMask;
        if (ki == KindBox && kj == KindBox) return true;
        int si = _live[i], sj = _live[j];
        if (ki == KindOther || kj == KindOther) return _owners[si].Area.Overlaps(_owners[sj].Area);
        Vector2 ci, cj;
        float ri, rj;
        if (ki == KindBox)
        {
            Circle(sj, out cj, out rj);
            return CircleArea.CircleRect(cj, rj, _min[i], _max[i]);
        }
        Circle(si, out ci, out ri);
        if (kj == KindCircle)
        {
            Circle(sj, out cj, out rj);
            var r = ri + rj;
            return Vector2.DistanceSquared(ci, cj) <= r * r;
        }
        return CircleArea.CircleRect(ci, ri, _min[j], _max[j]);
    }

    private bool SweptOverlap(int i, int j)
    {
        bool si = (_how[i] & Swept) != 0, sj = (_how[j] & Swept) != 0;
        // The swept area counts as its swept box; the bounds test has already passed.
        if (si && sj) return true;
        int swept = si ? i : j, other = si ? j : i;
        if ((_how[other] & KindMask) != KindCircle) return true;
        Circle(_live[other], out var c, out var r);
        return CircleArea.CircleRect(c, r, _min[swept], _max[swept]);
    }

    // A pair found: its two slots, the older (the lower) first.
    private void AddPair(int x, int y)
    {
        if (_curCount == _found.Length) Array.Resize(ref _found, _found.Length * 2);
        if (x > y) (x, y) = (y, x);
        _found[_curCount++] = (ulong)(uint)x << 32 | (uint)y;
    }
}
