using Platform.Engine;

namespace Ostra.Utility;

/// <summary>Cuts a simple polygon into triangles by ear clipping.</summary>
public static class Triangulator
{
    /// <summary>
    /// Point indices, three per triangle, n − 2 triangles for a simple polygon of n points in either winding;
    /// fewer than 3 points give none. A polygon that is not simple gives the triangles found until no ear is left.
    /// </summary>
    public static int[] Triangulate(IReadOnlyList<Vector2f> points)
    {
        ArgumentNullException.ThrowIfNull(points);
        int n = points.Count;
        var indices = new List<int>();
        if (n < 3) return [];
        var ring = new int[n];
        bool counterClockwise = Area(points) > 0;
        for (int i = 0; i < n; i++) ring[i] = counterClockwise ? i : n - 1 - i;
        int left = n;
        int tries = 2 * left;
        for (int v = left - 1; left > 2;)
        {
            if (tries-- <= 0) return indices.ToArray();
            int u = v;
            if (left <= u) u = 0;
            v = u + 1;
            if (left <= v) v = 0;
            int w = v + 1;
            if (left <= w) w = 0;
            if (!IsEar(points, u, v, w, left, ring)) continue;
            indices.Add(ring[u]);
            indices.Add(ring[v]);
            indices.Add(ring[w]);
            for (int s = v, t = v + 1; t < left; s++, t++) ring[s] = ring[t];
            left--;
            tries = 2 * left;
        }
        indices.Reverse();
        return indices.ToArray();
    }

    private static float Area(IReadOnlyList<Vector2f> points)
    {
        float sum = 0;
        for (int p = points.Count - 1, q = 0; q < points.Count; p = q++)
            sum += points[p].X * points[q].Y - points[q].X * points[p].Y;
        return sum * 0.5f;
    }

    private static bool IsEar(IReadOnlyList<Vector2f> points, int u, int v, int w, int left, int[] ring)
    {
        var a = points[ring[u]];
        var b = points[ring[v]];
        var c = points[ring[w]];
        if ((b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X) < float.Epsilon) return false;
        for (int p = 0; p < left; p++)
        {
            if (p == u || p == v || p == w) continue;
            if (Inside(a, b, c, points[ring[p]])) return false;
        }
        return true;
    }

    /// <summary>True when p lies in the triangle, its edges included.</summary>
    private static bool Inside(Vector2f a, Vector2f b, Vector2f c, Vector2f p)
    {
        float abp = (c.X - b.X) * (p.Y - b.Y) - (c.Y - b.Y) * (p.X - b.X);
        float bcp = (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);
        float cap = (a.X - c.X) * (p.Y - c.Y) - (a.Y - c.Y) * (p.X - c.X);
        return abp >= 0 && bcp >= 0 && cap >= 0;
    }
}
