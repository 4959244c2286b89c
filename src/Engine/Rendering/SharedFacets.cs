using System.Numerics;

namespace Bulwark.Engine;

/// <summary>
/// A mesh laid out for flat shading with shared corners. Corners of the same place and colour are one vertex,
/// and every triangle is turned (its winding kept) so that its last corner carries the triangle's own facet
/// normal: a shader that lights that corner and hands the colour on unblended (GL's "flat", which takes the
/// last vertex) shades each facet once per corner instead of once per pixel. A corner is shared by the
/// triangles of one facet (a quad's two halves); where every corner of a triangle already speaks for another
/// facet, one corner is copied. Past 65,535 vertices (16-bit indices) it is a plain list of corners.
/// </summary>
public sealed class SharedFacets
{
    public const int MaxIndexedVertices = ushort.MaxValue;

    SharedFacets(Vector3[] positions, Vector3[] normals, Color[] colors, int[]? indices)
    {
        Positions = positions; Normals = normals; Colors = colors; Indices = indices;
    }

    public Vector3[] Positions { get; }
    /// <summary>The facet normal of the triangle this vertex ends; unused vertices point up.</summary>
    public Vector3[] Normals { get; }
    public Color[] Colors { get; }
    /// <summary>Three per triangle, the facet's normal at the last; null when the vertices are a plain list.</summary>
    public int[]? Indices { get; }
    public int VertexCount => Positions.Length;
    public int TriangleCount { get; private init; }

    public static SharedFacets Build(Mesh mesh)
    {
        var src = mesh.Positions;
        var idx = mesh.Indices;
        int tris = idx.Length / 3;
        var positions = new List<Vector3>(mesh.VertexCount);
        var colors = new List<Color>(mesh.VertexCount);
        var normals = new List<Vector3>(mesh.VertexCount);
        var owned = new List<bool>(mesh.VertexCount);
        var map = new Dictionary<(Vector3, uint), int>(mesh.VertexCount);
        var shared = new int[mesh.VertexCount];
        for (int i = 0; i < mesh.VertexCount; i++)
        {
            var c = mesh.Colors[i];
            var key = (src[i], Pack(c));
            if (!map.TryGetValue(key, out int j))
            {
                j = positions.Count;
                map[key] = j;
                positions.Add(src[i]); colors.Add(c); normals.Add(Vector3.UnitY); owned.Add(false);
            }
            shared[i] = j;
        }

        var indices = new int[tris * 3];
        Span<int> corner = stackalloc int[3];
        for (int t = 0; t < tris; t++)
        {
            for (int k = 0; k < 3; k++) corner[k] = shared[idx[t * 3 + k]];
            var n = FacetNormal(src[idx[t * 3]], src[idx[t * 3 + 1]], src[idx[t * 3 + 2]]);
            // a corner that already speaks for this facet, else a free one, else a copy of the last
            int pick = -1;
            for (int k = 2; k >= 0 && pick < 0; k--)
                if (owned[corner[k]] && Vector3.Dot(normals[corner[k]], n) > 0.99999f) pick = k;
            for (int k = 2; k >= 0 && pick < 0; k--)
                if (!owned[corner[k]]) pick = k;
            if (pick < 0)
            {
                pick = 2;
                int v = corner[2];
                corner[2] = positions.Count;
                positions.Add(positions[v]); colors.Add(colors[v]); normals.Add(n); owned.Add(false);
            }
            int p = corner[pick];
            owned[p] = true;
            normals[p] = n;
            // turning the triangle keeps its winding
            indices[t * 3] = corner[(pick + 1) % 3];
            indices[t * 3 + 1] = corner[(pick + 2) % 3];
            indices[t * 3 + 2] = p;
        }

        if (positions.Count <= MaxIndexedVertices)
            return new SharedFacets(positions.ToArray(), normals.ToArray(), colors.ToArray(), indices) { TriangleCount = tris };

        // too many for 16-bit indices: every triangle gets its own three corners
        var lp = new Vector3[tris * 3]; var ln = new Vector3[tris * 3]; var lc = new Color[tris * 3];
        for (int i = 0; i < indices.Length; i++)
        {
            int v = indices[i];
            lp[i] = positions[v]; lc[i] = colors[v];
            ln[i] = normals[indices[i / 3 * 3 + 2]];
        }
        return new SharedFacets(lp, ln, lc, null) { TriangleCount = tris };
    }

    static uint Pack(Color c) => (uint)(c.R8 | c.G8 << 8 | c.B8 << 16 | c.A8 << 24);

    static Vector3 FacetNormal(Vector3 a, Vector3 b, Vector3 c)
    {
        var n = Vector3.Cross(b - a, c - a);
        float len = n.Length();
        return len > 1e-20f ? n / len : Vector3.UnitY;
    }
}
