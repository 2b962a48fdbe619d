using System.Numerics;
using Raylib_cs;

namespace Tennis.Desktop;

/// <summary>
/// The sun's depth picture of the court: drawn each frame from the light, then sampled by the lit shader so
/// that players, the ball, the net and the stands cast real shadows.
/// </summary>
public sealed class ShadowMap : IDisposable
{
    public const int Size = 1024;
    /// <summary>Half the width and depth of the area that gets shadows, centred on the court.</summary>
    private const float HalfExtentX = 24f, HalfExtentY = 30f;
    private const float LightDistance = 90f, Near = 1f, Far = 180f;

    private readonly uint _framebuffer;
    private readonly uint _depthTexture;

    public ShadowMap()
    {
        _framebuffer = Rlgl.LoadFramebuffer();
        _depthTexture = Rlgl.LoadTextureDepth(Size, Size, false);
        if (_framebuffer == 0 || _depthTexture == 0) return;
        Rlgl.FramebufferAttach(_framebuffer, _depthTexture, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        isValid = Rlgl.FramebufferComplete(_framebuffer);
    }

    public bool isValid { get; }

    public Raylib_cs.Texture2D depthTexture => new() { Id = _depthTexture, Width = Size, Height = Size, Mipmaps = 1, Format = PixelFormat.UncompressedR32 };

    /// <summary>World to the light's clip space, for a light shining along <paramref name="lightDir"/> onto the court.</summary>
    public static (Matrix4x4 view, Matrix4x4 projection) LightMatrices(Vector3 lightDir, Vector3 focus)
    {
        var rotation = Tennis.Engine.Mathf.LookRotation(lightDir, MathF.Abs(lightDir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY);
        var position = focus - lightDir * LightDistance;
        Matrix4x4.Invert(Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position), out var view);
        var projection = new Matrix4x4(
            1f / HalfExtentX, 0, 0, 0,
            0, 1f / HalfExtentY, 0, 0,
            0, 0, 2f / (Far - Near), 0,
            0, 0, -(Far + Near) / (Far - Near), 1);
        return (view, projection);
    }

    public void Begin()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(_framebuffer);
        Rlgl.Viewport(0, 0, Size, Size);
        Rlgl.ClearScreenBuffers();
    }

    public void End()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableFramebuffer();
    }

    public void Dispose()
    {
        if (_framebuffer != 0) Rlgl.UnloadFramebuffer(_framebuffer);
        if (_depthTexture != 0) Rlgl.UnloadTexture(_depthTexture);
    }
}
