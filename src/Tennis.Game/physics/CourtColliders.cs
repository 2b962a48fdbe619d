/*
 * Build reads the table's dimensions and the surface settings, puts the playing surface and net
 * colliders on the table's side of the scene, and gathers ground, walls and stands under a
 * separate root that it returns. BuildWallsAndStands runs one recipe for the four sides, with Box
 * creating each object. Dimensions are read only during the call, so resizing the table later
 * leaves the colliders as they were.
 */
namespace Tennis.Game.Physics;

/// <summary>
/// The colliders of the match court. The rules judge physics contacts by name: "Table" (the playing surface and
/// its run-off, up to the playground's edge) and "Net" are in play; "Ground", "Wall" and "Stands" mean the ball
/// has left it. Also sets the world's gravity from the "BallPhysics" asset.
/// </summary>
public static class CourtColliders
{
    public const string GroundName = "Ground";
    public const string WallName = "Wall";
    public const string StandsName = "Stands";

    private const float NetThickness = 0.03f;
    private const float NetPostOffset = 0.45f;
    private const float WallHeight = 1.2f, WallThickness = 0.2f, WallGap = 0.2f;
    private const float StandRise = 0.75f, StandDepth = 1.1f, StandRows = 9;

    /// <summary>
    /// Call once per table: each call adds another surface and net collider. The returned root does
    /// not hold those two, so destroying it leaves them in place.
    /// </summary>
    public static GameObject Build(Table table)
    {
        var settings = BallPhysics.Load();
        // Set this before players' jumps are created: FlightInterpolator copies gravity in its
        // constructor, so one made earlier keeps the old value.
        Tennis.Engine.Physics.gravity = settings.gravity;
        Tennis.Engine.Physics.EnsureHooked();

        // The surface is a thick slab: a ball can never pass under its top face.
        var surface = table.gameObject.AddComponent<BoxCollider>();
        // Centred half a unit down with a height of 1, the box has its top face exactly at
        // tabletopy.
        surface.center = table.transform.InverseTransformPoint(new Vector3(0f, table.tabletopy - 0.5f, 0f));
        surface.size = new Vector3(table.playgroundHalphWidth * 2f, 1f, table.playgroundHalphLength * 2f);
        surface.sharedMaterial = settings.table.ToMaterial(Ball.TableTag);

        var netObject = table.net ?? new GameObject(Ball.NetTag, table.transform);
        netObject.name = Ball.NetTag;
        var net = netObject.AddComponent<BoxCollider>();
        net.center = netObject.transform.InverseTransformPoint(new Vector3(0f, table.tabletopy + table.netHeight * 0.5f, 0f));
        net.size = new Vector3((table.halphwidth + NetPostOffset) * 2f, table.netHeight, NetThickness);
        net.sharedMaterial = settings.net.ToMaterial(Ball.NetTag);

        var root = new GameObject("CourtColliders");
        var ground = new GameObject(GroundName, root.transform);
        // Kept 0.002 under the slab's top so that a ball over the playground touches "Table" first
        // and meets "Ground" only past the slab's edge.
        ground.transform.position = new Vector3(0f, table.tabletopy - 0.002f, 0f);
        ground.AddComponent<PlaneCollider>().sharedMaterial = settings.ground.ToMaterial(GroundName);

        BuildWallsAndStands(table, root.transform, settings);
        return root;
    }

    private static void BuildWallsAndStands(Table table, Transform root, BallPhysics settings)
    {
        float wallX = table.playgroundHalphWidth + WallGap, wallZ = table.playgroundHalphLength + WallGap;
        var wallMaterial = settings.walls.ToMaterial(WallName);
        var standsMaterial = settings.stands.ToMaterial(StandsName);
        float y0 = table.tabletopy;
        var sides = new[]
        {
            (outward: Vector3.UnitZ, distance: wallZ, across: wallX),
            (outward: -Vector3.UnitZ, distance: wallZ, across: wallX),
            (outward: Vector3.UnitX, distance: wallX, across: wallZ),
            (outward: -Vector3.UnitX, distance: wallX, across: wallZ),
        };
        foreach (var (outward, distance, across) in sides)
        {
            var alongSide = new Vector3(MathF.Abs(outward.Z), 0f, MathF.Abs(outward.X));
            // For the two z sides alongSide is (1, 0, 0), giving a wall 2 · 9.7 + 0.4 = 19.8 wide
            // by default; the extra two thicknesses make neighbouring walls overlap at the
            // corners.
            var wallSize = alongSide * (across * 2f + WallThickness * 2f) + new Vector3(0f, WallHeight, 0f)
                + new Vector3(MathF.Abs(outward.X), 0f, MathF.Abs(outward.Z)) * WallThickness;
            Box(WallName, root, outward * distance + new Vector3(0f, y0 + WallHeight * 0.5f, 0f), Quaternion.Identity, wallSize, wallMaterial);

            // The stands rise in steps behind the wall; one sloped slab under the steps' front edges stands for them.
            var up = Vector3.UnitY;
            var slope = Vector3.Normalize(outward * StandDepth + up * StandRise);
            var normal = Vector3.Normalize(up * StandDepth - outward * StandRise);
            float slabLength = (StandRows - 1) * new Vector2(StandDepth, StandRise).Length();
            var firstStep = outward * (distance + 0.25f) + up * (y0 + WallHeight + StandRise * 0.5f);
            // Sinking the centre half the slab's thickness along the normal, which leans towards
            // the court, puts the upper face on the line through firstStep; nine rows leave eight
            // gaps, so the slab is about 10.65 long.
            var center = firstStep + slope * (slabLength * 0.5f) - normal * 0.5f;
            float width = (across + (StandRows + 1) * StandDepth) * 2f;
            Box(StandsName, root, center, Mathf.LookRotation(slope, normal), new Vector3(width, 1f, slabLength), standsMaterial);
        }
    }

    private static void Box(string name, Transform parent, Vector3 position, Quaternion rotation, Vector3 size, PhysicMaterial material)
    {
        var go = new GameObject(name, parent);
        go.transform.position = position;
        go.transform.rotation = rotation;
        var box = go.AddComponent<BoxCollider>();
        box.size = size;
        box.sharedMaterial = material;
    }
}
