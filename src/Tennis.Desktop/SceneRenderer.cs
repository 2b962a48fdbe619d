using System.Numerics;
using Raylib_cs;
using Tennis.Engine;
using EngineCamera = Tennis.Engine.Camera;
using EngineColor = Tennis.Engine.Color;
using RlMaterial = Raylib_cs.Material;

namespace Tennis.Desktop;

/// <summary>
/// Draws what the engine holds: for each camera, in depth order, its viewport with the opaque renderers, the
/// shadows on the court, then the transparent ones far to near, then lines and trails. The engine's matrices
/// are used as they are, so what the game computes with <see cref="EngineCamera.WorldToScreenPoint"/> lands
/// where it is drawn.
/// </summary>
/// <remarks>
/// Written to be quick on software renderers, where a frame is spent per pixel and per draw call: opaque
/// surfaces go near to far with backdrops last, closed meshes drop their back faces, small parts sharing a
/// material are merged into one draw, and shadows are flattened casters rather than a depth map.
/// </remarks>
public sealed class SceneRenderer : IDisposable
{
    /// <summary>Where the flattened shadows lie: just above the court's surface and its lines.</summary>
    public const float ShadowHeight = 0.02f;
    /// <summary>How many opaque draws go to the driver at a time (see <see cref="DrawCamera"/>).</summary>
    private const int FlushEveryDraws = 8;

    private readonly GpuCache _gpu = new();
    private readonly DrawList _drawList = new();
    private readonly ShadowBatch _shadowBatch = new();
    private readonly List<DrawItem> _separateCasters = new();
    /// <summary>One shader and one raylib material per <see cref="LitVariant"/>.</summary>
    private readonly LitShader[] _shaders = { new(LitVariant.Opaque), new(LitVariant.Cutout) };
    private readonly RlMaterial[] _materials = new RlMaterial[2];
    private readonly PlanarShadowShader _shadowShader = new();
    private RlMaterial _shadowMaterial;
    private readonly bool _lit;
    private int _cullState = -1;
    private readonly List<MeshRenderer> _renderers = new();
    private readonly List<DrawItem> _transparent = new();
    private readonly List<DrawItem> _opaque = new();
    private readonly OpaqueOrder _opaqueOrder = new();
    private readonly List<EngineCamera> _cameras = new();
    private readonly List<Vector3> _cameraPositions = new();
    private readonly List<TrailRenderer> _trails = new();
    private readonly List<LineRenderer> _lines = new();
    private readonly List<Tennis.Engine.Light> _lights = new();
    private readonly TransparentOrder _transparentOrder = new();
    private readonly CameraOrder _cameraOrder = new();
    // List.Sort with a comparer makes a delegate of it on every call; these are made once.
    private readonly Comparison<EngineCamera> _cameraComparison;
    private readonly Comparison<DrawItem> _opaqueComparison, _transparentComparison;

    public SceneRenderer()
    {
        _cameraComparison = _cameraOrder.Compare;
        _opaqueComparison = _opaqueOrder.Compare;
        _transparentComparison = _transparentOrder.Compare;
        _lit = _shaders.All(s => s.isValid);
        for (int v = 0; v < _materials.Length; v++)
        {
            _materials[v] = Raylib.LoadMaterialDefault();
            if (_lit) _materials[v].Shader = _shaders[v].shader;
        }
        if (!_lit) Log.Warning("The lighting shader did not compile; drawing unlit");
        _shadowMaterial = Raylib.LoadMaterialDefault();
        if (_shadowShader.isValid) _shadowMaterial.Shader = _shadowShader.shader;
        SceneManager.sceneLoaded += OnSceneLoaded;
    }

    /// <summary>Sun shadows on the court.</summary>
    public bool shadows = true;

    /// <summary>Hook for overlays (the widget layer) drawn after every camera.</summary>
    public static event Action? overlay;

    public void Draw(FrameTimeRecorder? timing = null)
    {
        if (_sceneChanged) UploadScene();
        World.CollectActive(_renderers);
        World.CollectActive(_trails);
        World.CollectActive(_lines);
        World.CollectActive(_lights);
        _cameras.Clear();
        var all = EngineCamera.allCameras; // indexed: a foreach over the interface would box its enumerator
        for (int i = 0; i < all.Count; i++) if (all[i].isActiveAndEnabled) _cameras.Add(all[i]);
        _cameras.Sort(_cameraComparison);
        // The whole frame is cleared once: to the first camera's colour when it fills the screen (as a camera
        // usually does), else to black with every camera clearing its own viewport after.
        _clearedFirstCamera = _cameras.Count > 0 && _cameras[0].clearColor && FillsScreen(_cameras[0]);
        if (_clearedFirstCamera)
        {
            var bg = _cameras[0].backgroundColor;
            NativeGl.ClearAll(bg.R8 / 255f, bg.G8 / 255f, bg.B8 / 255f, bg.A8 / 255f);
        }
        else
        {
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            NativeGl.ClearStencil();
        }
        _cameraPositions.Clear();
        foreach (var c in _cameras) _cameraPositions.Add(c.transform.position);
        _drawList.Build(_renderers, _cameraPositions);

        for (int i = 0; i < _cameras.Count; i++) DrawCamera(_cameras[i], clear: i > 0 || !_clearedFirstCamera);
        if (_cameras.Count > 0 && _framesOfScene < int.MaxValue) _framesOfScene++;
        SetCulling(null);
        Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        Rlgl.DrawRenderBatchActive();
        timing?.Mark(FrameTimeRecorder.Scene);
        overlay?.Invoke();
        Rlgl.DrawRenderBatchActive();
        timing?.Mark(FrameTimeRecorder.Overlay);
    }

    private Vector3 SunDirection()
        => _lights.Count > 0 ? Vector3.Normalize(_lights[0].direction) : Vector3.Normalize(new Vector3(0.3f, -1f, 0.4f));

    private static bool IsOpaque(in DrawItem item) => !item.material.transparent && item.material.color.a >= 0.999f;

    private bool _clearedFirstCamera;
    private bool _sceneChanged = true;
    private void OnSceneLoaded(string _) => _sceneChanged = true;

    /// <summary>
    /// Right after a scene loads, every mesh and texture in it goes to the graphics driver, hidden ones included:
    /// what only shows at the first stroke or the first point (a marker, a trail, a dialog's pictures) then
    /// costs nothing in the middle of play.
    /// </summary>
    private void UploadScene()
    {
        _sceneChanged = false;
        _framesOfScene = 0;
        foreach (var r in World.FindObjectsOfType<MeshRenderer>(includeInactive: true))
        {
            if (r.mesh != null) _gpu.Get(r.mesh);
            if (r.distantMesh != null) _gpu.Get(r.distantMesh);
            if (r.material.ResolveTexture() is { } texture) _gpu.Get(texture);
        }
    }

    private static bool FillsScreen(EngineCamera camera)
    {
        var r = camera.pixelRect;
        return (int)r.x <= 0 && (int)r.y <= 0 && (int)r.width >= Raylib.GetRenderWidth() && (int)r.height >= Raylib.GetRenderHeight();
    }

    private void DrawCamera(EngineCamera camera, bool clear)
    {
        var r = camera.pixelRect;
        int x = (int)r.x, y = (int)r.y, w = Math.Max(1, (int)r.width), h = Math.Max(1, (int)r.height);
        int screenH = Raylib.GetRenderHeight();
        if (clear && camera.clearColor)
        {
            Raylib.BeginScissorMode(x, screenH - y - h, w, h);
            Raylib.ClearBackground(ToRaylib(camera.backgroundColor));
            Raylib.EndScissorMode();
        }

        Raylib.BeginMode3D(new Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 45f, CameraProjection.Perspective));
        Rlgl.Viewport(x, y, w, h);
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(camera.projectionMatrix));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(camera.worldToCameraMatrix));

        var sun = _lights.Count > 0 ? _lights[0] : null;
        var lightDir = SunDirection();
        var lightColor = sun != null ? ToVector(sun.color) * sun.intensity : new Vector3(1f);
        var ambient = sun != null ? ToVector(sun.ambient) : new Vector3(0.4f);
        foreach (var shader in _shaders)
            shader.SetScene(lightDir, lightColor, ambient, camera.transform.position, ToVector(camera.backgroundColor));

        var camPos = camera.transform.position;
        _transparent.Clear();
        _opaque.Clear();
        foreach (var item in _drawList.items)
        {
            if ((camera.cullingMask & (1 << item.layer)) == 0) continue;
            (IsOpaque(item) ? _opaque : _transparent).Add(item);
        }
        // Near to far, so that the depth test rejects what is hidden before it is shaded.
        _opaqueOrder.cameraPosition = camPos;
        _opaque.Sort(_opaqueComparison);
        // Opaque surfaces replace what is behind them: with blending off the rasteriser does not read the
        // colour buffer back for every pixel it shades.
        bool drawShadows = shadows && _lit && _shadowShader.isValid;
        if (drawShadows) PrepareShadowCasters(camera);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        for (int i = 0; i < _opaque.Count; i++)
        {
            DrawItem(_opaque[i], LitVariant.Opaque);
            // A software renderer only starts on what it has been handed: handing it the frame in slices lets it
            // draw one slice while the next is being sent, instead of waiting for the whole frame.
            if ((i + 1) % FlushEveryDraws == 0) NativeGl.Flush();
        }
        NativeGl.Flush();
        Rlgl.EnableColorBlend();
        if (drawShadows) DrawShadows(lightDir, lightColor, ambient);

        _transparentOrder.cameraPosition = camPos;
        _transparent.Sort(_transparentComparison);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        foreach (var item in _transparent) DrawItem(item, LitVariant.Cutout);
        SetCulling(null);
        DrawLines(camera, camPos);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Raylib.EndMode3D();
    }

    /// <summary>
    /// The camera's shadow casters, in the draw list's order, which stays the same from frame to frame (the opaque
    /// list's follows the camera), so that the merged shadow mesh keeps its triangles; its positions are sent before
    /// the frame's first draw, not between the draws.
    /// </summary>
    private void PrepareShadowCasters(EngineCamera camera)
    {
        _shadowBatch.Clear();
        _separateCasters.Clear();
        foreach (var item in _drawList.items)
        {
            var m = item.material;
            if ((camera.cullingMask & (1 << item.layer)) == 0 || !IsOpaque(item) || !m.castsShadow || m.unlit) continue;
            if (!_shadowBatch.TryAdd(item)) _separateCasters.Add(item);
        }
        if (_shadowBatch.count > 0) _shadowBatch.Update();
    }

    /// <summary>
    /// Every opaque caster drawn again (most of them merged into one mesh), flattened onto the court along the sun,
    /// multiplying the floor's colour by the share of light left in the shade. The stencil lets each pixel be darkened
    /// once, however many casters overlap there; the depth test hides shadows behind whatever stands on the court.
    /// </summary>
    private void DrawShadows(Vector3 lightDir, Vector3 lightColor, Vector3 ambient)
    {
        if (PlanarShadowShader.FlattenOnto(ShadowHeight, lightDir) is not Matrix4x4 flatten) return;
        // The floor's own light, as the lit shader works it out for an upward face: ambient from the sky plus sun.
        var skyAmbient = LitShader.SkyAmbient(ambient);
        var floorLight = skyAmbient + lightColor * MathF.Max(0f, -lightDir.Y);
        _shadowShader.SetShade(new Vector3(skyAmbient.X / MathF.Max(floorLight.X, 1e-3f),
            skyAmbient.Y / MathF.Max(floorLight.Y, 1e-3f), skyAmbient.Z / MathF.Max(floorLight.Z, 1e-3f)));

        Rlgl.DrawRenderBatchActive();
        SetCulling(null); // flattening turns some faces over
        Rlgl.DisableDepthMask();
        Rlgl.SetBlendMode(BlendMode.Multiplied);
        NativeGl.BeginOncePerPixel();
        foreach (var item in _separateCasters)
        {
            if (item.batch != null)
            {
                Raylib.DrawMesh(item.batch.mesh, _shadowMaterial, Matrix4x4.Transpose(flatten));
                continue;
            }
            var model = Matrix4x4.Transpose(item.renderer!.transform.localToWorldMatrix * flatten);
            foreach (var part in _gpu.Get(item.mesh!)) Raylib.DrawMesh(part, _shadowMaterial, model);
        }
        if (_shadowBatch.count > 0) Raylib.DrawMesh(_shadowBatch.mesh, _shadowMaterial, Matrix4x4.Transpose(flatten));
        NativeGl.EndOncePerPixel();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.EnableDepthMask();
    }

    private void DrawItem(in DrawItem item, LitVariant variant)
    {
        var m = item.material;
        ref var material = ref _materials[(int)variant];
        var texture = m.ResolveTexture();
        var gpuTexture = texture != null ? _gpu.Get(texture) : null;
        Raylib.SetMaterialTexture(ref material, MaterialMapIndex.Albedo, gpuTexture ?? DefaultTexture());
        _shaders[(int)variant].SetMaterial(new Vector4(m.color.r, m.color.g, m.color.b, m.color.a), m.textureScale, m.unlit);
        if (item.batch != null)
        {
            SetCulling(m.cullBackFaces ? false : null);
            Raylib.DrawMesh(item.batch.mesh, material, Matrix4x4.Identity);
            return;
        }
        var toWorld = item.renderer!.transform.localToWorldMatrix;
        SetCulling(m.cullBackFaces ? toWorld.GetDeterminant() < 0f : null);
        var model = Matrix4x4.Transpose(toWorld);
        foreach (var part in _gpu.Get(item.mesh!)) Raylib.DrawMesh(part, material, model);
    }

    /// <summary>
    /// Face culling for the coming draws: off (null), or on. The scene is authored left-handed, so the faces that
    /// show wind the other way round from what OpenGL calls front; a mirrored transform flips them back.
    /// </summary>
    private void SetCulling(bool? mirrored)
    {
        int state = mirrored == null ? 0 : mirrored.Value ? 2 : 1;
        if (state == _cullState) return;
        Rlgl.DrawRenderBatchActive();
        _cullState = state;
        if (state == 0) { Rlgl.DisableBackfaceCulling(); return; }
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(state == 1 ? 0 : 1); // 0: drop GL front faces, 1: drop GL back faces
    }

    private static Raylib_cs.Texture2D DefaultTexture()
        => new() { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };

    /// <summary>
    /// The second frame of a scene draws one ribbon that leaves every pixel as it was (fully transparent), so that a
    /// software renderer prepares its code for the ribbons' way of drawing then (about 3 ms), and not at the first
    /// stroke's trail, which it held up by 10 to 30 ms. Not the first frame: that one is the player's wait at the start.
    /// </summary>
    private int _framesOfScene;

    /// <summary>Trails and lines as flat ribbons turned towards the camera.</summary>
    private void DrawLines(EngineCamera camera, Vector3 camPos)
    {
        if (_framesOfScene == 1)
        {
            var t = camera.transform;
            var at = camPos + t.forward * 2f;
            var clear = new EngineColor(1f, 1f, 1f, 0f);
            Rlgl.Begin(DrawMode.Triangles);
            Ribbon(at - t.right * 0.5f, at + t.right * 0.5f, camPos, 0.5f, 0.5f, clear, clear);
            Rlgl.End();
        }
        foreach (var trail in _trails)
        {
            if ((camera.cullingMask & (1 << trail.gameObject.layer)) == 0 || trail.pointCount < 2) continue;
            Rlgl.Begin(DrawMode.Triangles);
            for (int i = 0; i + 1 < trail.pointCount; i++)
            {
                var a = trail.GetPoint(i, out float ageA);
                var b = trail.GetPoint(i + 1, out float ageB);
                float ta = 1f - Math.Clamp(ageA / trail.time, 0f, 1f), tb = 1f - Math.Clamp(ageB / trail.time, 0f, 1f);
                Ribbon(a, b, camPos,
                    trail.endWidth + (trail.startWidth - trail.endWidth) * ta, trail.endWidth + (trail.startWidth - trail.endWidth) * tb,
                    EngineColor.Lerp(trail.endColor, trail.startColor, ta), EngineColor.Lerp(trail.endColor, trail.startColor, tb));
            }
            Rlgl.End();
        }
        foreach (var line in _lines)
        {
            if ((camera.cullingMask & (1 << line.gameObject.layer)) == 0 || line.points.Count < 2) continue;
            Rlgl.Begin(DrawMode.Triangles);
            for (int i = 0; i + 1 < line.points.Count; i++)
                Ribbon(line.points[i], line.points[i + 1], camPos, line.width, line.width, line.color, line.color);
            Rlgl.End();
        }
    }

    private static void Ribbon(Vector3 a, Vector3 b, Vector3 camPos, float wa, float wb, EngineColor ca, EngineColor cb)
    {
        var along = b - a;
        if (along.LengthSquared() < 1e-10f) return;
        var side = Vector3.Cross(along, camPos - a);
        if (side.LengthSquared() < 1e-10f) return;
        side = Vector3.Normalize(side);
        var a0 = a - side * wa * 0.5f; var a1 = a + side * wa * 0.5f;
        var b0 = b - side * wb * 0.5f; var b1 = b + side * wb * 0.5f;
        Vertex(a0, ca); Vertex(a1, ca); Vertex(b1, cb);
        Vertex(a0, ca); Vertex(b1, cb); Vertex(b0, cb);
    }

    private static void Vertex(Vector3 p, EngineColor c)
    {
        Rlgl.Color4ub(c.R8, c.G8, c.B8, c.A8);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    private static Raylib_cs.Color ToRaylib(EngineColor c) => new(c.R8, c.G8, c.B8, c.A8);
    private static Vector3 ToVector(EngineColor c) => new(c.r, c.g, c.b);

    public void Dispose()
    {
        SceneManager.sceneLoaded -= OnSceneLoaded;
        _drawList.Dispose();
        _shadowBatch.Dispose();
        _gpu.Dispose();
        foreach (var shader in _shaders) shader.Dispose();
        _shadowShader.Dispose();
    }

    private sealed class CameraOrder : IComparer<EngineCamera>
    {
        public int Compare(EngineCamera? a, EngineCamera? b) => a!.depth.CompareTo(b!.depth);
    }

    private sealed class OpaqueOrder : IComparer<DrawItem>
    {
        public Vector3 cameraPosition;

        public int Compare(DrawItem a, DrawItem b)
        {
            int byOrder = a.material.drawOrder.CompareTo(b.material.drawOrder);
            if (byOrder != 0) return byOrder;
            return Vector3.DistanceSquared(a.position, cameraPosition).CompareTo(Vector3.DistanceSquared(b.position, cameraPosition));
        }
    }

    private sealed class TransparentOrder : IComparer<DrawItem>
    {
        public Vector3 cameraPosition;
        public int Compare(DrawItem a, DrawItem b)
        {
            int byOrder = SortingOrder(a).CompareTo(SortingOrder(b));
            if (byOrder != 0) return byOrder;
            float da = Vector3.DistanceSquared(a.position, cameraPosition);
            float db = Vector3.DistanceSquared(b.position, cameraPosition);
            return db.CompareTo(da);
        }

        private static int SortingOrder(in DrawItem item) => item.renderer?.sortingOrder ?? 0;
    }
}
