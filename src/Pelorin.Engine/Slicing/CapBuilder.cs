/*
 * Turns the loose edge segments of a planar cut into cap triangles appended to the caller's mesh
 * lists. Chain links the segments into loops, which Build projects onto a 2D basis in the cut
 * plane and sorts by signed area into outlines and holes. Bridge splices each hole into its
 * outline, so that EarClip only has to handle single polygons without holes. The 2D points drive
 * every decision while a 3D list in the same order supplies the vertices, so both lists must
 * change together.
 */
using System.Numerics;

namespace Pelorin.Engine;

/// <summary>Closes a cut: chains the cut segments into polygons, bridges holes into the polygons around them
/// and ear-clips the result into triangles facing <c>capNormal</c>.</summary>
internal static class CapBuilder
{
    public static void Build(List<(Vector3 a, Vector3 b)> segments, Vector3 capNormal, Vector3 origin,
        List<Vector3> v, List<Vector3> n, List<Vector2> uv, List<Color> c, List<int> t)
    {
        // Three segments are the least that can enclose an area.
        if (segments.Count < 3) return;
        var loops = Chain(segments);
        if (loops.Count == 0) return;

        // Plane basis with Cross(u, w) = capNormal: counter-clockwise polygons face capNormal.
        var u = Vector3.Cross(MathF.Abs(capNormal.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX, capNormal);
        // The cross product is shorter than 1 unless the helper axis is perpendicular to the
        // normal. For capNormal (0,1,0) the helper is UnitX, giving u = (0,0,1) and w = (1,0,0).
        u = Vector3.Normalize(u);
        var w = Vector3.Cross(capNormal, u);
        var flat = new List<List<Vector2>>(loops.Count);
        foreach (var loop in loops)
        {
            var pts = new List<Vector2>(loop.Count);
            foreach (var p in loop) pts.Add(new Vector2(Vector3.Dot(p - origin, u), Vector3.Dot(p - origin, w)));
            flat.Add(pts);
        }

        var outers = new List<int>();
        var holes = new List<int>();
        // The direction of the input segments decides this: counter-clockwise loops have positive
        // area and are outlines, clockwise ones are holes.
        for (int i = 0; i < flat.Count; i++) (Area(flat[i]) >= 0f ? outers : holes).Add(i);
        var merged = new Dictionary<int, (List<Vector2> p2, List<Vector3> p3)>();
        // Copies, because Bridge rewrites its lists in place while the owner search below still
        // needs the untouched outlines in flat.
        foreach (var o in outers) merged[o] = (new List<Vector2>(flat[o]), new List<Vector3>(loops[o]));
        // Rightmost hole first. Each bridge enlarges the merged polygon, so a later hole may
        // connect to a point of one already spliced in.
        holes.Sort((a, b) => MaxX(flat[b]).CompareTo(MaxX(flat[a])));
        foreach (var h in holes)
        {
            int owner = -1;
            float best = float.MaxValue;
            foreach (var o in outers)
            {
                if (!Inside(flat[h][0], flat[o])) continue;
                float a = Area(flat[o]);
                // The smallest containing outline wins, which handles nesting: a hole inside
                // outlines of area 100 and 4 belongs to the one of 4.
                if (a < best) { best = a; owner = o; }
            }
            if (owner < 0) continue; // a stray inverted loop: leave the hole open rather than cap it inside out
            Bridge(merged[owner].p2, merged[owner].p3, flat[h], loops[h]);
        }

        // One bounding box spans all polygons, so the whole cap shares a single 0 to 1 texture
        // mapping.
        Vector2 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (var (p2, _) in merged.Values)
            foreach (var p in p2) { min = Vector2.Min(min, p); max = Vector2.Max(max, p); }
        // The floor keeps the division below finite when the cap has no extent along an axis.
        var size = Vector2.Max(max - min, new Vector2(1e-6f));

        foreach (var (p2, p3) in merged.Values)
        {
            // The lists may already hold vertices, so triangle indices are offset by the count
            // before this polygon.
            int baseIndex = v.Count;
            for (int i = 0; i < p2.Count; i++)
            {
                v.Add(p3[i]);
                n.Add(capNormal);
                uv.Add((p2[i] - min) / size);
                c.Add(Color.White);
            }
            EarClip(p2, baseIndex, t);
        }
    }

    /// <summary>Welds points closer than about 1e-5 (cut points of one edge are equal anyway).</summary>
    private static (long, long, long) Key(Vector3 p)
    {
        // Rounds to a grid, so 0.123456 becomes 12346 and nearly equal points compare equal as
        // keys.
        const float q = 1e5f;
        return ((long)MathF.Round(p.X * q), (long)MathF.Round(p.Y * q), (long)MathF.Round(p.Z * q));
    }

    private static List<List<Vector3>> Chain(List<(Vector3 a, Vector3 b)> segments)
    {
        // A list per start point, since loops that touch at a point have several segments leaving
        // it.
        var byStart = new Dictionary<(long, long, long), List<int>>();
        for (int i = 0; i < segments.Count; i++)
        {
            var k = Key(segments[i].a);
            if (!byStart.TryGetValue(k, out var list)) byStart[k] = list = new List<int>(1);
            list.Add(i);
        }
        var used = new bool[segments.Count];
        var loops = new List<List<Vector3>>();
        for (int s = 0; s < segments.Count; s++)
        {
            if (used[s]) continue;
            var loop = new List<Vector3>();
            int cur = s;
            var startKey = Key(segments[s].a);
            while (cur >= 0 && !used[cur])
            {
                used[cur] = true;
                loop.Add(segments[cur].a);
                var endKey = Key(segments[cur].b);
                // Back at the start: the loop is closed, and its first point is not repeated at
                // the end.
                if (endKey == startKey) break;
                cur = -1;
                if (byStart.TryGetValue(endKey, out var next))
                    foreach (var ni in next)
                        if (!used[ni]) { cur = ni; break; }
            }
            // A chain that found no continuation is kept too if long enough; later steps treat its
            // last point as joined to its first.
            if (loop.Count >= 3) loops.Add(loop);
        }
        return loops;
    }

    /// <summary>
    /// Shoelace formula, positive for counter-clockwise: the square (0,0), (1,0), (1,1), (0,1)
    /// gives 1, and reversed gives -1.
    /// </summary>
    private static float Area(List<Vector2> p)
    {
        float a = 0f;
        for (int i = 0, j = p.Count - 1; i < p.Count; j = i++) a += p[j].X * p[i].Y - p[i].X * p[j].Y;
        return a * 0.5f;
    }

    private static float MaxX(List<Vector2> p)
    {
        float m = float.MinValue;
        foreach (var q in p) m = MathF.Max(m, q.X);
        return m;
    }

    /// <summary>
    /// Even-odd test: counts the edges crossed by a ray from the point towards +X.
    /// </summary>
    private static bool Inside(Vector2 pt, List<Vector2> poly)
    {
        bool inside = false;
        for (int i = 0, j = poly.Count - 1; i < poly.Count; j = i++)
        {
            // The two comparisons differ only if the edge is not horizontal, so the division never
            // has a zero divisor.
            if ((poly[i].Y > pt.Y) != (poly[j].Y > pt.Y) &&
                pt.X < (poly[j].X - poly[i].X) * (pt.Y - poly[i].Y) / (poly[j].Y - poly[i].Y) + poly[i].X)
                inside = !inside;
        }
        return inside;
    }

    /// <summary>Joins a hole into its outer polygon by a two-way cut from the hole's rightmost point to the
    /// nearest outer point that sees it.</summary>
    private static void Bridge(List<Vector2> o2, List<Vector3> o3, List<Vector2> h2, List<Vector3> h3)
    {
        int m = 0;
        for (int i = 1; i < h2.Count; i++) if (h2[i].X > h2[m].X) m = i;
        var hm = h2[m];
        int best = -1;
        float bestD = float.MaxValue;
        for (int i = 0; i < o2.Count; i++)
        {
            float dist = Vector2.DistanceSquared(o2[i], hm);
            if (dist >= bestD || !Visible(hm, o2[i], o2, h2)) continue;
            bestD = dist;
            best = i;
        }
        // Without a visible point the outer polygon stays unchanged.
        if (best < 0) return;
        var n2 = new List<Vector2>(o2.Count + h2.Count + 2);
        var n3 = new List<Vector3>(o2.Count + h2.Count + 2);
        for (int i = 0; i <= best; i++) { n2.Add(o2[i]); n3.Add(o3[i]); }
        // Runs one step past a full turn to return to the hole's point m. With four points each,
        // best = 1 and m = 2, the order is outer 0, 1, hole 2, 3, 0, 1, 2, outer 1, 2, 3: ten
        // points.
        for (int k = 0; k <= h2.Count; k++) { int i = (m + k) % h2.Count; n2.Add(h2[i]); n3.Add(h3[i]); }
        for (int i = best; i < o2.Count; i++) { n2.Add(o2[i]); n3.Add(o3[i]); }
        o2.Clear(); o2.AddRange(n2);
        o3.Clear(); o3.AddRange(n3);
    }

    private static bool Visible(Vector2 a, Vector2 b, List<Vector2> outer, List<Vector2> hole) =>
        !CrossesAny(a, b, outer) && !CrossesAny(a, b, hole);

    private static bool CrossesAny(Vector2 a, Vector2 b, List<Vector2> poly)
    {
        for (int i = 0, j = poly.Count - 1; i < poly.Count; j = i++)
        {
            var p = poly[j];
            var q = poly[i];
            // Edges that meet an end of the cut touch it by design. Comparing by value also covers
            // the duplicate points left by earlier bridges.
            if (p == a || p == b || q == a || q == b) continue;
            if (Cross(p, q, a) * Cross(p, q, b) < 0f && Cross(a, b, p) * Cross(a, b, q) < 0f) return true;
        }
        return false;
    }

    /// <summary>
    /// Twice the signed area of triangle o, a, b: positive when b lies left of the line from o to
    /// a.
    /// </summary>
    private static float Cross(Vector2 o, Vector2 a, Vector2 b) => (a.X - o.X) * (b.Y - o.Y) - (a.Y - o.Y) * (b.X - o.X);

    /// <summary>Ear clipping of a counter-clockwise polygon; emits triangles counter-clockwise.</summary>
    private static void EarClip(List<Vector2> p, int baseIndex, List<int> t)
    {
        var idx = new List<int>(p.Count);
        for (int i = 0; i < p.Count; i++) idx.Add(i);
        // Each pass removes one corner, so this limit is only a backstop.
        int guard = p.Count * p.Count + 8;
        while (idx.Count > 3 && guard-- > 0)
        {
            bool clipped = false;
            for (int k = 0; k < idx.Count; k++)
            {
                int ia = idx[(k + idx.Count - 1) % idx.Count], ib = idx[k], ic = idx[(k + 1) % idx.Count];
                if (!IsEar(p, idx, ia, ib, ic)) continue;
                t.Add(baseIndex + ia); t.Add(baseIndex + ib); t.Add(baseIndex + ic);
                idx.RemoveAt(k);
                clipped = true;
                break;
            }
            if (clipped) continue;
            // Only degenerate corners are left (collinear points): clip the flattest to make progress.
            int f = 0;
            float flattest = float.MaxValue;
            for (int k = 0; k < idx.Count; k++)
            {
                float cr = MathF.Abs(Cross(p[idx[(k + idx.Count - 1) % idx.Count]], p[idx[k]], p[idx[(k + 1) % idx.Count]]));
                if (cr < flattest) { flattest = cr; f = k; }
            }
            // The flat triangle is still emitted, so a polygon of n corners yields n - 2
            // triangles.
            t.Add(baseIndex + idx[(f + idx.Count - 1) % idx.Count]); t.Add(baseIndex + idx[f]); t.Add(baseIndex + idx[(f + 1) % idx.Count]);
            idx.RemoveAt(f);
        }
        if (idx.Count == 3) { t.Add(baseIndex + idx[0]); t.Add(baseIndex + idx[1]); t.Add(baseIndex + idx[2]); }
    }

    private static bool IsEar(List<Vector2> p, List<int> idx, int ia, int ib, int ic)
    {
        Vector2 a = p[ia], b = p[ib], c = p[ic];
        if (Cross(a, b, c) <= 1e-12f) return false; // reflex or flat
        for (int k = 0; k < idx.Count; k++)
        {
            int j = idx[k];
            if (j == ia || j == ib || j == ic) continue;
            var q = p[j];
            // Bridge points occur twice at the same position; without this skip a twin would block
            // the ear at its own corner.
            if (q == a || q == b || q == c) continue;
            // Points on the triangle's border count as inside and block the ear too.
            if (Cross(a, b, q) >= 0f && Cross(b, c, q) >= 0f && Cross(c, a, q) >= 0f) return false;
        }
        return true;
    }
}
