using System.Numerics;
using Venue.Engine.Rendering;
using Venue.Engine.Scene;

namespace Venue.Engine.Physics;

/// <summary>Where on a mesh's texture a ray hit lands.</summary>
public static class MeshHit
{
    /// <summary>
    /// The texture coordinate of <paramref name="worldPoint"/> (a point on the mesh of <paramref name="node"/>),
    /// interpolated over the triangle it lies on; null when the node has no mesh with texture coordinates
    /// or the point is on none of its triangles. The mesh collider's mesh is read first, as a hit's
    /// coordinate belongs to what was hit, whatever the renderer's mesh has become since.
    /// </summary>
    public static Vector2? TextureCoord(Node node, Vector3 worldPoint)
    {
        var mesh = node.GetComponent<MeshCollider>()?.SharedMesh ?? node.GetComponent<MeshFilter>()?.SharedMesh;
        if (mesh?.UV is not { } uv || uv.Length != mesh.VertexCount) return null;
        var p = Vector3.Transform(worldPoint, node.WorldToLocalMatrix);
        var v = mesh.Vertices;
        var t = mesh.Triangles;
        Vector2? best = null;
        float bestDistance = float.PositiveInfinity;
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            Vector3 a = v[t[i]], b = v[t[i + 1]], c = v[t[i + 2]];
            var n = Vector3.Cross(b - a, c - a);
            float area = n.Length();
            if (area < 1e-12f) continue;
            n /= area;
            float distance = MathF.Abs(Vector3.Dot(p - a, n));
            if (distance >= bestDistance) continue;
            // Barycentric weights of the point projected onto the triangle's plane.
            var q = p - n * Vector3.Dot(p - a, n);
            float wa = Vector3.Dot(Vector3.Cross(c - b, q - b), n) / area;
            float wb = Vector3.Dot(Vector3.Cross(a - c, q - c), n) / area;
            float wc = 1f - wa - wb;
            const float slack = -1e-4f;
            if (wa < slack || wb < slack || wc < slack) continue;
            bestDistance = distance;
            best = uv[t[i]] * wa + uv[t[i + 1]] * wb + uv[t[i + 2]] * wc;
        }
        return best;
    }
}
