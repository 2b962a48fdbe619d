namespace Tennis.Game.MatchUI;

/// <summary>The display's flat shapes in the court: the aiming arrow, the spin marker's curled arrows, spark diamonds and a flash card.</summary>
public static class HudMeshes
{
    private static Mesh? _arrow, _spinArrows, _diamond, _card;

    /// <summary>
    /// A flat arrow on the x-z plane, tail at the origin and tip at x = −1 (the heading convention of the aiming
    /// arrows: heading h points along (−cos h, 0, sin h)), one unit wide at the head. The shaft fades towards the
    /// tail so the arrow grows out of the player's contact point.
    /// </summary>
    public static Mesh arrow => _arrow ??= BuildArrow();

    /// <summary>Two curled arrows chasing each other round a circle of radius 0.5 in the x-y plane.</summary>
    public static Mesh spinArrows => _spinArrows ??= BuildSpinArrows();

    /// <summary>A small closed diamond, one unit across.</summary>
    public static Mesh diamond => _diamond ??= BuildDiamond();

    /// <summary>A 1×1 card in the x-y plane, for glows turned towards the camera.</summary>
    public static Mesh card => _card ??= BuildCard();

    private static Mesh BuildArrow()
    {
        var b = new MeshBuilder("aim-arrow");
        const float headStart = 0.62f, shaftHalf = 0.17f;
        var tail = new Color(1, 1, 1, 0.15f);
        var body = Color.white;
        int t0 = b.AddVertex(new Vector3(0, 0, -shaftHalf), Vector3.UnitY, new Vector2(0, 0), tail);
        int t1 = b.AddVertex(new Vector3(0, 0, shaftHalf), Vector3.UnitY, new Vector2(0, 1), tail);
        int s0 = b.AddVertex(new Vector3(-headStart, 0, -shaftHalf), Vector3.UnitY, new Vector2(headStart, 0), body);
        int s1 = b.AddVertex(new Vector3(-headStart, 0, shaftHalf), Vector3.UnitY, new Vector2(headStart, 1), body);
        b.AddTriangle(t0, t1, s1);
        b.AddTriangle(t0, s1, s0);
        int h0 = b.AddVertex(new Vector3(-headStart, 0, -0.5f), Vector3.UnitY, new Vector2(headStart, 0), body);
        int h1 = b.AddVertex(new Vector3(-headStart, 0, 0.5f), Vector3.UnitY, new Vector2(headStart, 1), body);
        int tip = b.AddVertex(new Vector3(-1f, 0, 0), Vector3.UnitY, new Vector2(1, 0.5f), body);
        b.AddTriangle(h0, h1, tip);
        return b.Build();
    }

    private static Mesh BuildSpinArrows()
    {
        var b = new MeshBuilder("spin-arrows");
        const int steps = 14;
        const float inner = 0.38f, outer = 0.5f, sweep = 2.2f;
        for (int arc = 0; arc < 2; arc++)
        {
            float start = arc * MathF.PI;
            int prevIn = -1, prevOut = -1;
            for (int i = 0; i <= steps; i++)
            {
                float a = start + sweep * i / steps;
                var dir = new Vector3(MathF.Cos(a), MathF.Sin(a), 0);
                var c = new Color(1, 1, 1, 0.25f + 0.75f * i / steps);
                int vi = b.AddVertex(dir * inner, -Vector3.UnitZ, Vector2.Zero, c);
                int vo = b.AddVertex(dir * outer, -Vector3.UnitZ, Vector2.Zero, c);
                if (prevIn >= 0) { b.AddTriangle(prevIn, prevOut, vo); b.AddTriangle(prevIn, vo, vi); }
                prevIn = vi; prevOut = vo;
            }
            float end = start + sweep;
            var radial = new Vector3(MathF.Cos(end), MathF.Sin(end), 0);
            var along = new Vector3(-MathF.Sin(end), MathF.Cos(end), 0);
            int h0 = b.AddVertex(radial * (inner - 0.1f), -Vector3.UnitZ, Vector2.Zero, null);
            int h1 = b.AddVertex(radial * (outer + 0.1f), -Vector3.UnitZ, Vector2.Zero, null);
            int tip = b.AddVertex(radial * ((inner + outer) * 0.5f) + along * 0.24f, -Vector3.UnitZ, Vector2.Zero, null);
            b.AddTriangle(h0, h1, tip);
        }
        return b.Build();
    }

    private static Mesh BuildDiamond()
    {
        var b = new MeshBuilder("spark-diamond");
        var tips = new[] { Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitX, -Vector3.UnitZ };
        var top = new Vector3(0, 0.5f, 0);
        var bottom = new Vector3(0, -0.5f, 0);
        for (int i = 0; i < 4; i++)
        {
            var a = tips[i] * 0.3f;
            var c = tips[(i + 1) % 4] * 0.3f;
            foreach (var pole in new[] { top, bottom })
            {
                var n = Vector3.Normalize(Vector3.Cross(c - a, pole - a));
                int i0 = b.AddVertex(a, n, Vector2.Zero, null);
                int i1 = b.AddVertex(c, n, Vector2.Zero, null);
                int i2 = b.AddVertex(pole, n, Vector2.Zero, null);
                b.AddTriangle(i0, i1, i2);
            }
        }
        return b.Build();
    }

    private static Mesh BuildCard()
    {
        var b = new MeshBuilder("glow-card");
        b.AddQuad(new(-0.5f, -0.5f, 0), new(-0.5f, 0.5f, 0), new(0.5f, 0.5f, 0), new(0.5f, -0.5f, 0), -Vector3.UnitZ, null);
        return b.Build();
    }
}
