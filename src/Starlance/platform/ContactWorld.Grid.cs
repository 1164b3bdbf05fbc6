using System.Numerics;

namespace Starlance.Platform;

// The grid of a step: which groups look and which go in the cells, and the runs of each cell.
internal sealed partial class ContactWorld
{
    // The grid's items sorted by cell and, within a cell, by group: each cell's items come in runs of
    // one group, and a cell pairs only the runs whose groups can touch. A run is a bucket of
    // cell * MaxGroups + group.
    //
    // The many areas of a group that touches neither itself nor another such group (the shots) do not
    // go in the grid at all: each looks, in the cells it covers, at the runs of the groups it touches.
    // Each pair is still tested in one cell only, that of the corner of their overlap.
    private const int Buckets = Cells * ContactFilter.MaxGroups;
    private readonly int[] _bucketCount = new int[Buckets];
    private readonly int[] _bucketStart = new int[Buckets + 1];
    private int[] _cellItems = new int[1024];
    // Registered areas of each group.
    private readonly int[] _groupAreas = new int[ContactFilter.MaxGroups];
    // The live areas that go in the grid, and how many cells they cover together.
    private int[] _inGrid = new int[64];
    private int _inGridCount, _gridTotal;
    private readonly bool[] _looks = new bool[ContactFilter.MaxGroups];
    // For each group that looks, the groups in the grid it touches.
    private readonly int[] _touchedCount = new int[ContactFilter.MaxGroups];
    private readonly int[] _touched = new int[ContactFilter.MaxGroups * ContactFilter.MaxGroups];

    // Each live area's cells, packed: first column, last column, first row, last row, a byte each.
    private int[] _span = new int[256];

    // The cells that the grid's areas of each group cover, and those that the groups each looking
    // group touches cover: first and last column and row. A looking area outside them meets nothing.
    private readonly int[] _cover = new int[ContactFilter.MaxGroups * 4];
    private readonly int[] _reach = new int[ContactFilter.MaxGroups * 4];
    private readonly Vector2[] _near = new Vector2[ContactFilter.MaxGroups];
    private readonly Vector2[] _far = new Vector2[ContactFilter.MaxGroups];
    // The looking areas that lie within what their groups touch, this step.
    private int[] _lookers = new int[256];
    private int _lookerCount;

    // Which groups look instead of going in the grid: the most numerous first, while no two of them touch.
    private void ChooseLookers()
    {
        const int G = ContactFilter.MaxGroups;
        var filter = Filter;
        var counts = _groupAreas;
        Array.Clear(_looks);
        Span<int> order = stackalloc int[G];
        for (int g = 0; g < G; g++) order[g] = g;
        // A stable sort of sixteen by count, most first.
        for (int a = 1; a < G; a++)
            for (int b = a; b > 0 && counts[order[b]] > counts[order[b - 1]]; b--)
                (order[b], order[b - 1]) = (order[b - 1], order[b]);
        foreach (int g in order)
        {
            if (counts[g] == 0 || filter.Collides(g, g)) continue;
            bool free = true;
            for (int h = 0; h < G && free; h++) free = !(_looks[h] && filter.Collides(g, h));
            _looks[g] = free;
        }
        for (int g = 0; g < G; g++)
        {
            int n = 0;
            if (_looks[g])
                for (int h = 0; h < G; h++)
                    if (!_looks[h] && counts[h] > 0 && filter.Collides(g, h)) _touched[g * G + n++] = h;
            _touchedCount[g] = n;
        }
    }

    private void StartGrid()
    {
        const int G = ContactFilter.MaxGroups;
        Array.Clear(_bucketCount);
        var cover = _cover;
        for (int g = 0; g < G; g++)
        {
            cover[g * 4] = cover[g * 4 + 2] = int.MaxValue;
            cover[g * 4 + 1] = cover[g * 4 + 3] = int.MinValue;
        }
        _inGridCount = 0;
        _gridTotal = 0;
    }

    // A live area that goes in the grid: counted in its cells' runs.
    private void InGrid(int i, int g, int x0, int x1, int y0, int y1)
    {
        if (_inGridCount == _inGrid.Length) Array.Resize(ref _inGrid, _inGridCount * 2);
        _inGrid[_inGridCount++] = i;
        int dx = x1 - x0, dy = y1 - y0;
        if (dx < 0 || dy < 0) return;
        _gridTotal += (dx + 1) * (dy + 1);
        var cover = _cover;
        cover[g * 4] = Math.Min(cover[g * 4], x0);
        cover[g * 4 + 1] = Math.Max(cover[g * 4 + 1], x1);
        cover[g * 4 + 2] = Math.Min(cover[g * 4 + 2], y0);
        cover[g * 4 + 3] = Math.Max(cover[g * 4 + 3], y1);
        var count = _bucketCount;
        const int G = ContactFilter.MaxGroups;
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++) count[(y * Cols + x) * G + g]++;
    }

    // The grid's runs from the counts the gather made: each area in the grid goes in its cells.
    private void BuildGrid()
    {
        const int G = ContactFilter.MaxGroups;
        int total = _gridTotal;
        if (_cellItems.Length < total) _cellItems = new int[Math.Max(total, _cellItems.Length * 2)];
        var count = _bucketCount;
        var start = _bucketStart;
        int acc = 0;
        for (int c = 0; c < Buckets; c++) { start[c] = acc; acc += count[c]; }
        start[Buckets] = acc;
        Array.Clear(count);
        var items = _cellItems;
        var span = _span;
        var grp = _grp;
        for (int k = 0; k < _inGridCount; k++)
        {
            int i = _inGrid[k];
            int packed = span[i];
            int x0 = packed & 0xff, x1 = (packed >> 8) & 0xff, y0 = (packed >> 16) & 0xff, y1 = (packed >> 24) & 0xff;
            for (int y = y0; y <= y1; y++)
                for (int x = x0; x <= x1; x++)
                {
                    int c = (y * Cols + x) * G + grp[i];
                    items[start[c] + count[c]++] = i;
                }
        }
    }

    // What each looking group can meet: the cells that the groups it touches cover.
    private void Reach()
    {
        const int G = ContactFilter.MaxGroups;
        var reach = _reach;
        for (int g = 0; g < G; g++)
        {
            int x0 = int.MaxValue, x1 = int.MinValue, y0 = int.MaxValue, y1 = int.MinValue;
            for (int k = 0; k < _touchedCount[g]; k++)
            {
                int h = _touched[g * G + k] * 4;
                x0 = Math.Min(x0, _cover[h]);
                x1 = Math.Max(x1, _cover[h + 1]);
                y0 = Math.Min(y0, _cover[h + 2]);
                y1 = Math.Max(y1, _cover[h + 3]);
            }
            reach[g * 4] = x0;
            reach[g * 4 + 1] = x1;
            reach[g * 4 + 2] = y0;
            reach[g * 4 + 3] = y1;
            // The same in world units, a little wider: what lies beyond lies in no cell within reach.
            const float Margin = 0.01f;
            _near[g] = new Vector2(
                x0 <= 0 ? float.NegativeInfinity : x0 == int.MaxValue ? float.PositiveInfinity : GridMinX + x0 * CellSize - Margin,
                y0 <= 0 ? float.NegativeInfinity : y0 == int.MaxValue ? float.PositiveInfinity : GridMinY + y0 * CellSize - Margin);
            _far[g] = new Vector2(
                x1 >= Cols - 1 ? float.PositiveInfinity : x1 == int.MinValue ? float.NegativeInfinity : GridMinX + (x1 + 1) * CellSize + Margin,
                y1 >= Rows - 1 ? float.PositiveInfinity : y1 == int.MinValue ? float.NegativeInfinity : GridMinY + (y1 + 1) * CellSize + Margin);
        }
    }

    // The looking areas within reach of what they touch, without a branch per area.
    private void FindLookers()
    {
        var reach = _reach;
        if (_lookers.Length < _liveCount) _lookers = new int[Math.Max(_liveCount, _lookers.Length * 2)];
        var lookers = _lookers;
        var span = _span;
        var grp = _grp;
        int n = 0;
        for (int i = 0; i < _liveCount; i++)
        {
            int packed = span[i];
            int r = grp[i] * 4;
            int x0 = packed & 0xff, x1 = (packed >> 8) & 0xff, y0 = (packed >> 16) & 0xff, y1 = (packed >> 24) & 0xff;
            bool within = (x1 >= reach[r]) & (x0 <= reach[r + 1]) & (y1 >= reach[r + 2]) & (y0 <= reach[r + 3]);
            lookers[n] = i;
            n += within ? 1 : 0;
        }
        _lookerCount = n;
    }
}
