using System.Numerics;
using Raylib_cs;
using Tennis.Engine;
using EngineCamera = Tennis.Engine.Camera;
using EngineColor = Tennis.Engine.Color;
using RlMaterial = Raylib_cs.Material;

namespace Tennis.Desktop;

/// <summary>
/// Draws what the engine holds: for each camera, in depth order, its viewport with the opaque renderers, then
/// the transparent ones far to near, then lines and trails. The engine's matrices are used as they are, so
/// what the game computes with <see cref="EngineCamera.WorldToScreenPoint"/> lands where it is drawn.
/// </summary>
public sealed class SceneRenderer : IDisposable
{
    private readonly GpuCache _gpu = new();
    private readonly LitShader _shader = new(cutout: false);
    private readonly LitShader _cutoutShader = new(cutout: true);
    private RlMaterial _cutoutMaterial;
    private readonly ShadowMap _shadows = new();
    private Matrix4x4 _lightViewProjection;
    private RlMaterial _material;
    private readonly List<MeshRenderer> _renderers = new();
    private readonly List<MeshRenderer> _transparent = new();
    private readonly List<MeshRenderer> _opaque = new();
    private readonly OpaqueOrder _opaqueOrder = new();
    private readonly List<EngineCamera> _cameras = new();
    private readonly List<TrailRenderer> _trails = new();
    private readonly List<LineRenderer> _lines = new();
    private readonly List<Tennis.Engine.Light> _lights = new();
    private readonly TransparentOrder _transparentOrder = new();
    private readonly CameraOrder _cameraOrder = new();

    public SceneRenderer()
    {
        _material = Raylib.LoadMaterialDefault();
        _cutoutMaterial = Raylib.LoadMaterialDefault();
        if (_shader.isValid && _cutoutShader.isValid)
        {
            _material.Shader = _shader.shader;
            _cutoutMaterial.Shader = _cutoutShader.shader;
        }
        else Log.Warning("The lighting shader did not compile; drawing unlit");
    }

    /// <summary>Sun shadows: the costliest part of a frame on software renderers.</summary>
    public bool shadows = true;

    /// <summary>Hook for overlays (the widget layer) drawn after every camera.</summary>
    public static event Action? overlay;

    public void Draw()
    {
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        World.CollectActive(_renderers);
        World.CollectActive(_trails);
        World.CollectActive(_lines);
        World.CollectActive(_lights);
        _cameras.Clear();
        foreach (var c in EngineCamera.allCameras) if (c.isActiveAndEnabled) _cameras.Add(c);
        _cameras.Sort(_cameraOrder);

        bool withShadows = _shadows.isValid && _shader.isValid && _cameras.Count > 0 && shadows;
        if (withShadows) DrawShadowMap();
        foreach (var camera in _cameras) DrawCamera(camera, withShadows);
        Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        overlay?.Invoke();
    }

    private Vector3 SunDirection()
        => _lights.Count > 0 ? Vector3.Normalize(_lights[0].direction) : Vector3.Normalize(new Vector3(0.3f, -1f, 0.4f));

    private void DrawShadowMap()
    {
        var (view, projection) = ShadowMap.LightMatrices(SunDirection(), Vector3.Zero);
        _lightViewProjection = view * projection;
        _shadows.Begin();
        Raylib.BeginMode3D(new Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 45f, CameraProjection.Perspective));
        Rlgl.Viewport(0, 0, ShadowMap.Size, ShadowMap.Size);
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        Rlgl.DisableBackfaceCulling();
        Raylib.SetMaterialTexture(ref _cutoutMaterial, MaterialMapIndex.Metalness, default);
        _cutoutShader.SetShadowPass(true);
        foreach (var renderer in _renderers)
        {
            if (renderer.mesh == null || !renderer.material.castsShadow || renderer.material.transparent || renderer.material.unlit) continue;
            DrawRenderer(renderer, cutout: true);
        }
        _cutoutShader.SetShadowPass(false);
        Raylib.EndMode3D();
        _shadows.End();
        Raylib.SetMaterialTexture(ref _material, MaterialMapIndex.Metalness, _shadows.depthTexture);
        Raylib.SetMaterialTexture(ref _cutoutMaterial, MaterialMapIndex.Metalness, _shadows.depthTexture);
    }

    private void DrawCamera(EngineCamera camera, bool shadows)
    {
        var r = camera.pixelRect;
        int x = (int)r.x, y = (int)r.y, w = Math.Max(1, (int)r.width), h = Math.Max(1, (int)r.height);
        int screenH = Raylib.GetRenderHeight();
        if (camera.clearColor)
        {
            Raylib.BeginScissorMode(x, screenH - y - h, w, h);
            Raylib.ClearBackground(ToRaylib(camera.backgroundColor));
            Raylib.EndScissorMode();
        }

        Raylib.BeginMode3D(new Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 45f, CameraProjection.Perspective));
        Rlgl.Viewport(x, y, w, h);
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(camera.projectionMatrix));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(camera.worldToCameraMatrix));
        Rlgl.DisableBackfaceCulling(); // the scene is authored left-handed: faces wind the other way round

        var sun = _lights.Count > 0 ? _lights[0] : null;
        var lightDir = SunDirection();
        _shader.SetShadows(shadows, _lightViewProjection);
        _cutoutShader.SetShadows(shadows, _lightViewProjection);
        var lightColor = sun != null ? ToVector(sun.color) * sun.intensity : new Vector3(1f);
        var ambient = sun != null ? ToVector(sun.ambient) : new Vector3(0.4f);
        _shader.SetScene(lightDir, lightColor, ambient, camera.transform.position, ToVector(camera.backgroundColor));
        _cutoutShader.SetScene(lightDir, lightColor, ambient, camera.transform.position, ToVector(camera.backgroundColor));

        var camPos = camera.transform.position;
        _transparent.Clear();
        _opaque.Clear();
        foreach (var renderer in _renderers)
        {
            if ((camera.cullingMask & (1 << renderer.gameObject.layer)) == 0 || renderer.mesh == null) continue;
            if (renderer.material.transparent || renderer.material.color.a < 0.999f) { _transparent.Add(renderer); continue; }
            _opaque.Add(renderer);
        }
        // Near to far, so that the depth test rejects what is hidden before it is shaded.
        _opaqueOrder.cameraPosition = camPos;
        _opaque.Sort(_opaqueOrder);
        foreach (var renderer in _opaque) DrawRenderer(renderer, cutout: false);
        _transparentOrder.cameraPosition = camPos;
        _transparent.Sort(_transparentOrder);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        foreach (var renderer in _transparent) DrawRenderer(renderer, cutout: true);
        DrawLines(camera, camPos);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Raylib.EndMode3D();
    }

    private void DrawRenderer(MeshRenderer renderer, bool cutout)
    {
        ref var material = ref cutout ? ref _cutoutMaterial : ref _material;
        var shader = cutout ? _cutoutShader : _shader;
        var m = renderer.material;
        var texture = m.ResolveTexture();
        var gpuTexture = texture != null ? _gpu.Get(texture) : null;
        Raylib.SetMaterialTexture(ref material, MaterialMapIndex.Albedo, gpuTexture ?? DefaultTexture());
        shader.SetMaterial(new Vector4(m.color.r, m.color.g, m.color.b, m.color.a), m.textureScale, m.unlit);
        var model = Matrix4x4.Transpose(renderer.transform.localToWorldMatrix);
        foreach (var part in _gpu.Get(renderer.mesh!)) Raylib.DrawMesh(part, material, model);
    }

    private static Raylib_cs.Texture2D DefaultTexture()
        => new() { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };

    /// <summary>Trails and lines as flat ribbons turned towards the camera.</summary>
    private void DrawLines(EngineCamera camera, Vector3 camPos)
    {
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
        _gpu.Dispose();
        _shadows.Dispose();
        _shader.Dispose();
        _cutoutShader.Dispose();
    }

    private sealed class CameraOrder : IComparer<EngineCamera>
    {
        public int Compare(EngineCamera? a, EngineCamera? b) => a!.depth.CompareTo(b!.depth);
    }

    private sealed class OpaqueOrder : IComparer<MeshRenderer>
    {
        public Vector3 cameraPosition;
        public int Compare(MeshRenderer? a, MeshRenderer? b)
            => Vector3.DistanceSquared(a!.transform.position, cameraPosition).CompareTo(Vector3.DistanceSquared(b!.transform.position, cameraPosition));
    }

    private sealed class TransparentOrder : IComparer<MeshRenderer>
    {
        public Vector3 cameraPosition;
        public int Compare(MeshRenderer? a, MeshRenderer? b)
        {
            int byOrder = a!.sortingOrder.CompareTo(b!.sortingOrder);
            if (byOrder != 0) return byOrder;
            float da = Vector3.DistanceSquared(a.transform.position, cameraPosition);
            float db = Vector3.DistanceSquared(b.transform.position, cameraPosition);
            return db.CompareTo(da);
        }
    }
}
