using Tennis.Game.Players.Character;

namespace Tennis.Game.Tests;

public class CharacterDistantMeshTests : GameTestBase
{
    private static (Vector3 min, Vector3 max) Bounds(Mesh m)
        => (m.vertices.Aggregate(Vector3.Min), m.vertices.Aggregate(Vector3.Max));

    /// <summary>A player's curved parts have lighter copies of the same size for when they are seen from afar.</summary>
    [Fact]
    public void Curved_parts_have_lighter_copies_with_the_same_outline()
    {
        var character = CharacterFactory.Create();
        var renderers = character.GetComponentsInChildren<MeshRenderer>(includeInactive: true)
            .Where(r => !r.material.transparent).ToList();
        Assert.NotEmpty(renderers);
        int full = 0, distant = 0;
        foreach (var r in renderers)
        {
            Assert.NotNull(r.distantMesh);
            full += r.mesh!.vertexCount;
            distant += r.distantMesh!.vertexCount;
            if (ReferenceEquals(r.distantMesh, r.mesh)) continue; // a part with nothing to save
            var (fullMin, fullMax) = Bounds(r.mesh);
            var (farMin, farMax) = Bounds(r.distantMesh);
            var size = fullMax - fullMin;
            var farSize = farMax - farMin;
            // Coarser curves cut corners a little; the part keeps its size.
            foreach (var (f, d) in new[] { (size.X, farSize.X), (size.Y, farSize.Y), (size.Z, farSize.Z) })
                Assert.True(d > f * 0.85f && d < f * 1.15f, $"{r.gameObject.name}: {d} against {f}");
        }
        Assert.True(distant < full * 0.6f, $"{distant} vertices from afar against {full}");
        Assert.Same(renderers[0].distantMesh, CharacterBodyMeshes.DistantOf(renderers[0].mesh!));
    }
}
