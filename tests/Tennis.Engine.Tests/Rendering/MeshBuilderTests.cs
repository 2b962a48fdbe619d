/*
 * Checks meshes by their geometry instead of by exact index lists: the cross product of a
 * triangle's two edges from its first corner has to point to the visible side. A second class
 * feeds a renderer a series of distances, because its choice between near and distant mesh depends
 * on the previous answer as well as on the distance.
 */
using System.Numerics;

namespace Tennis.Engine.Tests.Rendering;

public class MeshBuilderTests
{
    /// <summary>
    /// Faces that drop their back side must be wound the same way whatever order the corners come in; the front
    /// is the side the normal points to.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void QuadFrontIsTheSideItsNormalPointsTo(bool cornersReversed)
    {
        // In this order the first three corners give (0,0,1) x (1,0,1) = (0,1,0), already upwards.
        // Reversed they give a downward normal, so the builder has to turn the winding round to
        // pass.
        var corners = new[] { new Vector3(0, 0, 0), new Vector3(0, 0, 1), new Vector3(1, 0, 1), new Vector3(1, 0, 0) };
        if (cornersReversed) Array.Reverse(corners);
        var b = new MeshBuilder("quad");
        b.AddQuad(corners[0], corners[1], corners[2], corners[3], Vector3.UnitY, null);
        var mesh = b.Build();

        for (int t = 0; t < mesh.triangles.Length; t += 3)
        {
            var a = mesh.vertices[mesh.triangles[t]];
            var face = Vector3.Cross(mesh.vertices[mesh.triangles[t + 1]] - a, mesh.vertices[mesh.triangles[t + 2]] - a);
            Assert.True(Vector3.Dot(face, Vector3.UnitY) > 0f, $"triangle {t / 3} faces away from its normal");
        }
    }

    [Fact]
    public void BoxFacesAllPointOutwards()
    {
        var b = new MeshBuilder("box");
        b.AddBox(new Vector3(1, 2, 3), new Vector3(2, 1, 4), null);
        var mesh = b.Build();
        for (int t = 0; t < mesh.triangles.Length; t += 3)
        {
            var a = mesh.vertices[mesh.triangles[t]];
            var face = Vector3.Cross(mesh.vertices[mesh.triangles[t + 1]] - a, mesh.vertices[mesh.triangles[t + 2]] - a);
            var centre = (a + mesh.vertices[mesh.triangles[t + 1]] + mesh.vertices[mesh.triangles[t + 2]]) / 3f;
            // Relies on (1, 2, 3) lying inside the box: the vector from there to a triangle's
            // centre then leaves through that face.
            Assert.True(Vector3.Dot(face, centre - new Vector3(1, 2, 3)) > 0f, $"triangle {t / 3} faces into the box");
        }
    }
}

public class DistantMeshTests
{
    [Fact]
    public void SwitchesBeyondItsDistanceAndBackOnlyWellInside()
    {
        var near = new Mesh("near");
        var far = new Mesh("far");
        var r = new GameObject("part").AddComponent<MeshRenderer>();
        r.mesh = near;
        r.distantMesh = far;
        r.distantBeyond = 10f;

        // 10 itself is still near. Once far, 9.5 and 9.1 stay far and 8.9 goes back, after which
        // 9.5 is near again, so the order of the distances matters.
        var seen = new[] { 5f, 10f, 10.5f, 9.5f, 9.1f, 8.9f, 9.5f, 10.5f }.Select(d => r.MeshAt(d)!.name);

        Assert.Equal(new[] { "near", "near", "far", "far", "far", "near", "near", "far" }, seen);
    }

    [Fact]
    public void WithoutADistantMeshAlwaysItsOwn()
    {
        var r = new GameObject("part").AddComponent<MeshRenderer>();
        r.mesh = new Mesh("own");
        Assert.Same(r.mesh, r.MeshAt(1000f));
    }
}
