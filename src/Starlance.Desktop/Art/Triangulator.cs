/*
 * Cuts a polygon into triangles by removing, one at a time, a convex corner whose triangle holds
 * no other remaining corner. Triangulate shrinks a list of indices into the caller's points, which
 * stay untouched, and InTriangle decides from three Side signs whether a corner must wait. No
 * state outlives a call.
 */
using System.Numerics;

namespace Starlance.Desktop.Art;

/// <summary>Ear clipping of a simple polygon (either winding) into triangles, as index triples.</summary>
public static class Triangulator
{
    /// <summary>
    /// Fewer than three points give an empty list. A triple follows the polygon's own winding, so
    /// Pen.Poly turns it where the screen needs the other.
    /// </summary>
    public static List<int> Triangulate(IReadOnlyList<Vector2> pts)
    {
        var result = new List<int>();
        int n = pts.Count;
        if (n < 3) return result;
        var idx = new List<int>(n);
        for (int i = 0; i < n; i++) idx.Add(i);
        // Sums twice the signed area: the square (0,0), (1,0), (1,1), (0,1) gives 2, and -2 when
        // listed backwards.
        float area = 0;
        for (int i = 0; i < n; i++)
        {
            var a = pts[i];
            var b = pts[(i + 1) % n];
            area += a.X * b.Y - b.X * a.Y;
        }
        float sign = area >= 0 ? 1 : -1; // counter-clockwise in y-up space is positive
        int guard = 0;
        while (idx.Count > 3 && guard++ < 10000)
        {
            bool clipped = false;
            for (int i = 0; i < idx.Count; i++)
            {
                int ia = idx[(i + idx.Count - 1) % idx.Count], ib = idx[i], ic = idx[(i + 1) % idx.Count];
                Vector2 a = pts[ia], b = pts[ib], c = pts[ic];
                float cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
                // The sign makes convex corners positive for either winding: a clockwise unit
                // square has cross -1, times -1 is 1.
                if (cross * sign <= 1e-9f) continue; // reflex or flat corner
                bool inside = false;
                foreach (var j in idx)
                {
                    if (j == ia || j == ib || j == ic) continue;
                    if (InTriangle(pts[j], a, b, c)) { inside = true; break; }
                }
                if (inside) continue;
                result.Add(ia); result.Add(ib); result.Add(ic);
                idx.RemoveAt(i);
                clipped = true;
                // Removal shifts the later positions, so the scan starts again from the first
                // corner.
                break;
            }
            if (!clipped)
            {
                // Not a simple polygon: drop a corner so the loop ends; the shape is still mostly filled.
                idx.RemoveAt(0);
            }
        }
        if (idx.Count == 3) { result.Add(idx[0]); result.Add(idx[1]); result.Add(idx[2]); }
        return result;
    }

    private static bool InTriangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        float d1 = Side(p, a, b), d2 = Side(p, b, c), d3 = Side(p, c, a);
        bool neg = d1 < 0 || d2 < 0 || d3 < 0;
        bool pos = d1 > 0 || d2 > 0 || d3 > 0;
        // Mixed signs mean outside. A zero counts for neither side, so a point on an edge is
        // inside and blocks the ear.
        return !(neg && pos);
    }

    private static float Side(Vector2 p, Vector2 a, Vector2 b) => (p.X - b.X) * (a.Y - b.Y) - (a.X - b.X) * (p.Y - b.Y);
}
