using Tennis.Game.Physics;

namespace Tennis.Game.Match;

/// <summary>
/// Builds the stadium the game is played in: the court surface sized from <see cref="Table"/> with every line,
/// the net with posts and band, the run-off, stands with a crowd, sponsor walls, sky, sun and camera.
/// </summary>
public static class CourtScenery
{
    /// <summary>Court surface used when nothing else is chosen.</summary>
    public const string DefaultSurface = "hard";
    public const string CourtObjectName = "Table";

    private const float LineY = 0.012f;
    private const float BaselineWidth = 0.18f;
    private const float LineWidth = 0.13f;
    private static readonly Color LineColor = new(0.97f, 0.97f, 0.95f);

    /// <summary>Builds the whole court scene and returns its <see cref="Table"/>; the main camera looks on from behind the near baseline.</summary>
    /// <param name="playersOwnFlag">The stadium flies the player's own flag (the menus), not the opponent's.</param>
    public static Table BuildCourt(out Camera camera, string surface = DefaultSurface, bool playersOwnFlag = false)
    {
        var tableObject = new GameObject(CourtObjectName);
        var table = tableObject.AddComponent<Table>();

        BuildSurface(table, tableObject.transform, surface);
        table.net = BuildNet(table, tableObject.transform);
        BuildSurroundings(table, playersOwnFlag);
        CourtColliders.Build(table);

        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.transform.rotation = Mathf.Euler(55f, -35f, 0f);

        var camObject = new GameObject("Main Camera") { tag = "MainCamera" };
        camera = camObject.AddComponent<Camera>();
        camera.fieldOfView = 46f;
        camera.farClipPlane = 400f;
        camera.nearClipPlane = 0.3f;
        camObject.transform.position = new Vector3(0f, 5.6f, -20.5f);
        camObject.transform.LookAt(new Vector3(0f, 0.4f, -1.0f));
        return table;
    }

    /// <summary>The texture names of a surface: the court inside the lines and the run-off around it.</summary>
    public static (string court, string runoff) SurfaceTextures(string surface)
    {
        string court = "Court/" + surface;
        string runoff = court + "-runoff";
        return (court, Resources.Load<Texture2D>(runoff) != null ? runoff : court);
    }

    private static void BuildSurface(Table table, Transform parent, string surface)
    {
        var (courtTexture, runoffTexture) = SurfaceTextures(surface);

        var runoff = Flat("Runoff", parent, Vector3.Zero, new Vector2(table.playgroundHalphWidth * 2f, table.playgroundHalphLength * 2f),
            new Material(new Color(0.85f, 0.9f, 0.85f)) { textureName = runoffTexture, textureScale = new Vector2(6f, 14f), cullBackFaces = true });
        runoff.sortingOrder = 0;

        var top = Flat("TableTop", parent, new Vector3(0f, 0.004f, 0f), new Vector2(table.width, table.length),
            new Material(Color.white) { textureName = courtTexture, textureScale = new Vector2(3f, 8f), cullBackFaces = true });
        table.tableTop = top.gameObject;

        BuildLines(table, parent);
    }

    private static void BuildLines(Table table, Transform parent)
    {
        var b = new MeshBuilder("court-lines");
        float hw = table.halphwidth, hl = table.halphLength, sl = table.serveLength;
        // Lines lie inside the playing area: a ball on the line is in.
        foreach (float side in new[] { -1f, 1f })
        {
            LineRect(b, -hw, hw, side * hl - side * BaselineWidth, side * hl);           // baseline
            LineRect(b, side * hw - side * LineWidth, side * hw, -hl, hl);                // side line
            LineRect(b, -hw, hw, side * sl - side * LineWidth * 0.5f, side * sl + side * LineWidth * 0.5f); // service line
            LineRect(b, -0.05f, 0.05f, side * hl - side * 0.3f, side * hl);               // centre mark
        }
        LineRect(b, -LineWidth * 0.5f, LineWidth * 0.5f, -sl, sl);                       // centre service line
        var lines = new GameObject("CourtLines", parent);
        var r = lines.AddComponent<MeshRenderer>();
        r.mesh = b.Build();
        r.material = new Material(LineColor) { castsShadow = false, cullBackFaces = true };
    }

    private static void LineRect(MeshBuilder b, float x0, float x1, float z0, float z1)
    {
        if (x1 < x0) (x0, x1) = (x1, x0);
        if (z1 < z0) (z0, z1) = (z1, z0);
        b.AddQuad(new(x0, LineY, z0), new(x0, LineY, z1), new(x1, LineY, z1), new(x1, LineY, z0), Vector3.UnitY, null);
    }

    private static GameObject BuildNet(Table table, Transform parent)
    {
        var net = new GameObject("Net", parent);
        float postX = table.halphwidth + 0.45f;
        float height = table.netHeight;

        var mesh = new GameObject("NetMesh", net.transform);
        mesh.transform.localPosition = new Vector3(0f, height * 0.5f - 0.03f, 0f);
        mesh.transform.localScale = new Vector3(postX * 2f, height - 0.06f, 1f);
        var meshRenderer = mesh.AddComponent<MeshRenderer>();
        meshRenderer.mesh = VerticalQuad();
        meshRenderer.material = new Material(new Color(0.08f, 0.09f, 0.1f, 0.85f))
        {
            mainTexture = NetTexture(), textureScale = new Vector2(postX * 2f / 0.12f, height / 0.12f), transparent = true,
        };
        meshRenderer.sortingOrder = 10;

        var band = new GameObject("NetBand", net.transform);
        band.transform.localPosition = new Vector3(0f, height - 0.035f, 0f);
        band.transform.localScale = new Vector3(postX * 2f, 0.07f, 0.02f);
        band.AddComponent<MeshRenderer>().mesh = PrimitiveMeshes.cube;

        var postMaterial = new Material(new Color(0.12f, 0.28f, 0.2f)) { cullBackFaces = true };
        foreach (float side in new[] { -1f, 1f })
        {
            var post = new GameObject("NetPost", net.transform);
            post.transform.localPosition = new Vector3(side * postX, (height + 0.07f) * 0.5f, 0f);
            post.transform.localScale = new Vector3(0.09f, height + 0.07f, 0.09f);
            var pr = post.AddComponent<MeshRenderer>();
            pr.mesh = PrimitiveMeshes.cylinder;
            pr.material = postMaterial;
        }
        return net;
    }

    private static void BuildSurroundings(Table table, bool playersOwnFlag)
    {
        var root = new GameObject("Stadium");
        float wallX = table.playgroundHalphWidth + 0.2f, wallZ = table.playgroundHalphLength + 0.2f;

        BuildGround(root.transform, table);

        var wall = new Material(new Color(0.16f, 0.4f, 0.26f)) { textureName = "Scenery/banner", textureScale = new Vector2(6f, 1f), cullBackFaces = true };
        Box("WallFar", root.transform, new Vector3(0f, 0.6f, wallZ), new Vector3(wallX * 2f + 0.4f, 1.2f, 0.2f), wall);
        Box("WallNear", root.transform, new Vector3(0f, 0.6f, -wallZ), new Vector3(wallX * 2f + 0.4f, 1.2f, 0.2f), wall);
        Box("WallLeft", root.transform, new Vector3(-wallX, 0.6f, 0f), new Vector3(0.2f, 1.2f, wallZ * 2f), wall);
        Box("WallRight", root.transform, new Vector3(wallX, 0.6f, 0f), new Vector3(0.2f, 1.2f, wallZ * 2f), wall);

        // Stands rise in steps behind each wall; the crowd sits on them, one row of people per step.
        const int rows = 9;
        const float rowDepth = 1.1f, rowRise = 0.75f, firstRow = 0.8f, wallTop = 1.2f;
        // All the steps share one material, so they are one mesh: one draw instead of thirty-six.
        var steps = new MeshBuilder("stand-steps");
        for (int i = 0; i < rows; i++)
        {
            float d = firstRow + i * rowDepth, y = wallTop + i * rowRise;
            float lengthX = (wallX + d) * 2f, lengthZ = (wallZ + d) * 2f;
            steps.AddBox(new Vector3(0f, y, wallZ + d), new Vector3(lengthX, rowRise, rowDepth), null);
            steps.AddBox(new Vector3(0f, y, -wallZ - d), new Vector3(lengthX, rowRise, rowDepth), null);
            steps.AddBox(new Vector3(-wallX - d, y, 0f), new Vector3(rowDepth, rowRise, lengthZ), null);
            steps.AddBox(new Vector3(wallX + d, y, 0f), new Vector3(rowDepth, rowRise, lengthZ), null);
        }
        var standObject = new GameObject("Stands", root.transform);
        var standRenderer = standObject.AddComponent<MeshRenderer>();
        standRenderer.mesh = steps.Build();
        standRenderer.material = new Material(new Color(0.3f, 0.32f, 0.36f))
        {
            castsShadow = false, cullBackFaces = true,
            drawOrder = Material.BackdropOrder + 1, // after the crowd, which hides most of it
        };
        var crowd = CrowdStand(root.transform, wallX, wallZ, firstRow, rowDepth, wallTop, rowRise, rows);
        root.AddComponent<CrowdMotion>().crowd = crowd;
        BuildFlagPole(root.transform, new Vector3(-5.5f, 0f, wallZ + firstRow + rows * rowDepth + 0.6f), wallTop + rows * rowRise, playersOwnFlag);

        // The sky: a large backdrop cylinder around the stadium, not lit.
        var sky = new GameObject("Sky", root.transform);
        // From the ground up: below that it would only ever be drawn behind the stands.
        sky.transform.localPosition = new Vector3(0f, 47.5f, 0f);
        sky.transform.localScale = new Vector3(300f, 95f, 300f);
        var skyRenderer = sky.AddComponent<MeshRenderer>();
        skyRenderer.mesh = SkyMesh();
        skyRenderer.material = new Material(Color.white)
        {
            textureName = "Scenery/sky", unlit = true, castsShadow = false, textureScale = new Vector2(4f, 1f),
            drawOrder = Material.SkyOrder + 1, cullBackFaces = true,
        };
    }

    /// <summary>
    /// The floor between the run-off and the stands: a narrow frame around the run-off, not a sheet under it.
    /// Further out the stands hide it, and every pixel of it drawn there would be shaded only to be covered.
    /// </summary>
    private static void BuildGround(Transform parent, Table table)
    {
        const float underStands = 2.5f, y = -0.01f; // reaches under the first step of the stands
        float ix = table.playgroundHalphWidth, iz = table.playgroundHalphLength;
        float ox = ix + underStands, oz = iz + underStands;
        var b = new MeshBuilder("ground");
        void Piece(float x0, float z0, float x1, float z1)
            => b.AddQuad(new(x0, y, z0), new(x0, y, z1), new(x1, y, z1), new(x1, y, z0), Vector3.UnitY, null,
                new Vector2(x0, z0) / 10f, new Vector2(x1, z1) / 10f);
        Piece(-ox, iz, ox, oz);    // beyond the far end
        Piece(-ox, -oz, ox, -iz);  // behind the near end
        Piece(-ox, -iz, -ix, iz);  // left
        Piece(ix, -iz, ox, iz);    // right
        var ground = new GameObject("Ground", parent);
        var r = ground.AddComponent<MeshRenderer>();
        r.mesh = b.Build();
        r.material = new Material(new Color(0.2f, 0.34f, 0.2f)) { castsShadow = false, drawOrder = Material.SkyOrder, cullBackFaces = true };
    }

    /// <summary>A pole above the far stand flying the opponent's flag.</summary>
    private static void BuildFlagPole(Transform parent, Vector3 foot, float standTop, bool playersOwnFlag)
    {
        float height = standTop + 3.2f;
        var pole = new GameObject("FlagPole", parent);
        pole.transform.localPosition = foot + new Vector3(0f, height * 0.5f, 0f);
        pole.transform.localScale = new Vector3(0.12f, height, 0.12f);
        var poleRenderer = pole.AddComponent<MeshRenderer>();
        poleRenderer.mesh = PrimitiveMeshes.cylinder;
        poleRenderer.material = new Material(new Color(0.85f, 0.86f, 0.88f)) { cullBackFaces = true };

        var flagObject = new GameObject("Flag", parent);
        flagObject.SetActive(false);
        flagObject.transform.localPosition = foot + new Vector3(1.55f, height - 1.05f, 0f);
        flagObject.transform.localScale = new Vector3(3f, 2f, 1f);
        var r = flagObject.AddComponent<MeshRenderer>();
        r.mesh = VerticalQuad();
        r.material = new Material(Color.white) { castsShadow = false };
        var flag = flagObject.AddComponent<Flag>();
        flag.flagRenderer = r;
        flag.playersOwnFlag = playersOwnFlag;
        flagObject.SetActive(true);
    }

    private static MeshRenderer Flat(string name, Transform parent, Vector3 position, Vector2 size, Material material)
    {
        var go = new GameObject(name, parent);
        go.transform.localPosition = position;
        go.transform.localScale = new Vector3(size.X, 1f, size.Y);
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = PrimitiveMeshes.quad;
        r.material = material;
        material.castsShadow = false;
        return r;
    }

    private static void Box(string name, Transform parent, Vector3 position, Vector3 size, Material material)
    {
        var go = new GameObject(name, parent);
        go.transform.localPosition = position;
        go.transform.localScale = size;
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = PrimitiveMeshes.cube;
        r.material = material;
    }

    /// <summary>
    /// The spectators: on every step a row of people facing the court, each row cut from a different row of the
    /// crowd picture (which holds eight), so that neighbouring rows never repeat.
    /// </summary>
    private static Material CrowdStand(Transform parent, float wallX, float wallZ, float firstRow, float rowDepth, float wallTop, float rowRise, int rows)
    {
        const float metresPerTile = 6f, rowsInPicture = 8f, personHeight = 0.95f;
        // One material for the four stands, so that they are drawn together.
        var crowd = new Material(Color.white)
        {
            textureName = "Scenery/crowd", castsShadow = false, drawOrder = Material.BackdropOrder, cullBackFaces = true,
        };
        foreach (var (name, alongX, sign) in new[] { ("Far", true, 1f), ("Near", true, -1f), ("Left", false, -1f), ("Right", false, 1f) })
        {
            var b = new MeshBuilder("crowd-" + name);
            var normal = alongX ? new Vector3(0f, 0f, -sign) : new Vector3(-sign, 0f, 0f);
            for (int i = 0; i < rows; i++)
            {
                float depth = firstRow + i * rowDepth;
                float seat = wallTop + i * rowRise + rowRise * 0.5f;
                float half = (alongX ? wallX : wallZ) + depth;
                Vector3 At(float along, float y) => alongX ? new Vector3(along, y, sign * (wallZ + depth)) : new Vector3(sign * (wallX + depth), y, along);
                float repeats = MathF.Round(half * 2f / metresPerTile);
                float v0 = (i % (int)rowsInPicture) / rowsInPicture, v1 = v0 + 1f / rowsInPicture;
                // Top edge first: the picture's rows run from the top down.
                b.AddQuad(At(-half, seat + personHeight), At(-half, seat), At(half, seat), At(half, seat + personHeight), normal, null,
                    new Vector2(0f, v0), new Vector2(repeats, v1));
            }
            var go = new GameObject("Crowd" + name, parent);
            var r = go.AddComponent<MeshRenderer>();
            r.mesh = b.Build();
            r.material = crowd;
        }
        return crowd;
    }

    private static Mesh? _verticalQuad, _skyMesh;

    /// <summary>A 1×1 square in the x-y plane, facing -z.</summary>
    private static Mesh VerticalQuad()
    {
        if (_verticalQuad != null) return _verticalQuad;
        var b = new MeshBuilder("vertical-quad");
        b.AddQuad(new(-0.5f, -0.5f, 0), new(-0.5f, 0.5f, 0), new(0.5f, 0.5f, 0), new(0.5f, -0.5f, 0), -Vector3.UnitZ, null,
            new Vector2(0, 1), new Vector2(1, 0));
        return _verticalQuad = b.Build();
    }

    private static Mesh SkyMesh()
    {
        if (_skyMesh != null) return _skyMesh;
        var b = new MeshBuilder("sky");
        const int segments = 48;
        for (int s = 0; s <= segments; s++)
        {
            float a = 2f * MathF.PI * s / segments;
            var n = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
            b.AddVertex(n * 0.5f + new Vector3(0, -0.5f, 0), -n, new Vector2(s / (float)segments, 1f), null);
            b.AddVertex(n * 0.5f + new Vector3(0, 0.5f, 0), -n, new Vector2(s / (float)segments, 0f), null);
        }
        // Wound to face inwards: the sky is seen from inside.
        for (int s = 0; s < segments; s++) { int i = s * 2; b.AddTriangle(i, i + 3, i + 1); b.AddTriangle(i, i + 2, i + 3); }
        return _skyMesh = b.Build();
    }

    private static Texture2D? _netTexture;

    /// <summary>One cell of the net's mesh: dark cords on a clear background, repeated across the net.</summary>
    private static Texture2D NetTexture()
    {
        if (_netTexture != null) return _netTexture;
        const int size = 16;
        var t = new Texture2D("Scenery/net", size, size) { repeat = true };
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                bool cord = x < 2 || y < 2;
                t.SetPixel(x, y, cord ? new Color(1f, 1f, 1f, 1f) : new Color(1f, 1f, 1f, 0.08f));
            }
        t.Apply();
        return _netTexture = t;
    }
}
