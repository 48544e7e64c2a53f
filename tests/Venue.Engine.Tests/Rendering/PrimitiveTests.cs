/*
 * Checks the built-in meshes and the mesh operations on them: size, winding against normals,
 * combining and index checks. Meshes are built and read directly, without a running engine. The
 * winding tests share one idea: the cross product of two triangle edges must point the same way as
 * the stored normal.
 */
using System.Numerics;
using Venue.Engine.Rendering;

namespace Venue.Engine.Tests.Rendering;

public class PrimitiveTests
{
    /// <summary>
    /// Full extents along x, y and z; the plane and the quad are flat, so one of theirs is 0.
    /// </summary>
    public static TheoryData<PrimitiveType, Vector3> Sizes => new()
    {
        { PrimitiveType.Cube, new Vector3(1, 1, 1) },
        { PrimitiveType.Plane, new Vector3(10, 0, 10) },
        { PrimitiveType.Quad, new Vector3(1, 1, 0) },
        { PrimitiveType.Sphere, new Vector3(1, 1, 1) },
        { PrimitiveType.Cylinder, new Vector3(1, 2, 1) },
        { PrimitiveType.Capsule, new Vector3(1, 2, 1) },
    };

    [Theory, MemberData(nameof(Sizes))]
    public void SizeAndFrontFacesPointOutwards(PrimitiveType type, Vector3 size)
    {
        var mesh = Primitives.GetMesh(type);
        var s = mesh.Bounds.Size;
        // The tolerance lets round shapes made of flat facets fall slightly short of their full
        // width.
        Assert.True(Vector3.Distance(s, size) < 0.02f, $"{type} is {s}");
        var tris = mesh.Triangles;
        Assert.True(tris.Length >= 6);
        var v = mesh.Vertices; var n = mesh.Normals!;
        for (int i = 0; i < tris.Length; i += 3)
        {
            // Clockwise seen from the front: the left-handed cross product points out of the front.
            var face = Vector3.Cross(v[tris[i + 1]] - v[tris[i]], v[tris[i + 2]] - v[tris[i]]);
            // Strictly above 0, so a triangle without area fails as well.
            Assert.True(Vector3.Dot(face, n[tris[i]]) > 0, $"{type} triangle {i / 3} faces inwards");
        }
    }

    [Fact]
    public void QuadFacesMinusZAndPlaneFacesUp()
    {
        Assert.All(Primitives.GetMesh(PrimitiveType.Quad).Normals!, n => Assert.Equal(-Vector3.UnitZ, n));
        Assert.All(Primitives.GetMesh(PrimitiveType.Plane).Normals!, n => Assert.Equal(Vector3.UnitY, n));
    }

    [Fact]
    public void CombineFlipsWindingUnderAMirror()
    {
        var quad = Primitives.GetMesh(PrimitiveType.Quad);
        // Row-vector order: the mirror applies first, then the move, which puts the quad between x
        // = 4.5 and 5.5.
        var mirrored = Matrix4x4.CreateScale(-1, 1, 1) * Matrix4x4.CreateTranslation(5, 0, 0);
        var combined = Mesh.Combine(new[] { new CombineInstance(quad, Matrix4x4.Identity), new CombineInstance(quad, mirrored) });
        Assert.Equal(8, combined.VertexCount);
        Assert.Equal(1, combined.SubMeshCount);
        var v = combined.Vertices; var t = combined.Triangles; var n = combined.Normals!;
        // Mirroring reverses the corner order but leaves the normals at -z, so Combine has to swap
        // corners for the second quad or its faces would point away from their normals.
        for (int i = 0; i < t.Length; i += 3)
        {
            var face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            Assert.True(Vector3.Dot(face, n[t[i]]) > 0);
        }
        Assert.Equal(5.5f, combined.Bounds.Max.X, 4);
        // Without merging, each instance keeps a submesh of its own.
        var separate = Mesh.Combine(new[] { new CombineInstance(quad, Matrix4x4.Identity), new CombineInstance(quad, mirrored) }, mergeSubMeshes: false);
        Assert.Equal(2, separate.SubMeshCount);
    }

    [Fact]
    public void SetTrianglesRejectsIndicesOutsideTheVertices()
    {
        var m = new Mesh { Vertices = new Vector3[3] };
        // Three vertices allow indices 0 to 2, so 3 is the first one outside.
        Assert.Throws<ArgumentOutOfRangeException>(() => m.SetTriangles(new[] { 0, 1, 3 }, 0));
    }
}
