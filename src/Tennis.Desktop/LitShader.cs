using System.Numerics;
using Raylib_cs;

namespace Tennis.Desktop;

/// <summary>What a lit shader variant can do beyond plain lit, textured surfaces.</summary>
public enum LitVariant
{
    Opaque = 0,
    /// <summary>See-through pixels are dropped. Costs the early depth test, so only see-through surfaces use it.</summary>
    Cutout = 1,
}

/// <summary>
/// The scene's shader: a sun with hemispheric ambient light, a touch of specular, and distance haze. Light and
/// haze are worked out per vertex (the sun is a directional light, so flat surfaces come out exact, and the haze
/// only touches what is far away) and only the texture and the shadow look-up are per pixel: a software renderer
/// spends its frame on pixels.
/// </summary>
public sealed class LitShader : IDisposable
{
    private const string Vertex = """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec2 texScale;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 skyAmbient;
        uniform vec3 groundAmbient;
        uniform vec3 viewPos;
        uniform vec3 fogColor;
        uniform float fogStart;
        uniform float fogEnd;
        uniform float fogAmount;
        uniform int unlit;
        out vec2 fragTexCoord;
        out float fragAlpha;
        // The pixel's colour is texture * fragLight + fragAdd: the vertex colour, the light, the haze and the
        // highlight are all folded into those two terms here, once per vertex.
        out vec3 fragLight;
        out vec3 fragAdd;
        void main() {
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            fragTexCoord = vertexTexCoord * texScale;
            fragAlpha = vertexColor.a;
            vec3 ambient = vec3(1.0), sun = vec3(0.0), specular = vec3(0.0);
            float fog = 0.0;
            if (unlit == 0) {
                vec3 n = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
                vec3 toView = viewPos - world.xyz;
                float dist = length(toView);
                toView /= max(dist, 1e-4);
                if (dot(n, toView) < 0.0) n = -n; // two-sided: surfaces seen from behind are lit from the front
                vec3 l = normalize(-lightDir);
                ambient = mix(groundAmbient, skyAmbient, n.y * 0.5 + 0.5);
                sun = lightColor * max(dot(n, l), 0.0);
                specular = lightColor * (pow(max(dot(n, normalize(l + toView)), 0.0), 32.0) * 0.12);
                fog = clamp((dist - fogStart) / (fogEnd - fogStart), 0.0, 1.0) * fogAmount;
            }
            vec3 clearness = vec3(1.0 - fog);
            fragLight = vertexColor.rgb * (ambient + sun) * clearness;
            fragAdd = specular * clearness + fogColor * fog;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string Fragment = """
        in vec2 fragTexCoord;
        in float fragAlpha;
        in vec3 fragLight;
        in vec3 fragAdd;
        uniform sampler2D texture0;
        uniform vec4 tint;
        out vec4 finalColor;
        void main() {
            // Textures sample their nearest mipmap only; the bias picks the sharper of the two around each pixel.
            vec4 base = texture(texture0, fragTexCoord, -0.5) * tint;
            base.a *= fragAlpha;
        #ifdef CUTOUT
            if (base.a < 0.01) discard;
        #endif
            finalColor = vec4(base.rgb * fragLight + fragAdd, base.a);
        }
        """;

    public readonly Shader shader;
    public readonly LitVariant variant;
    private readonly int _tint, _texScale, _lightDir, _lightColor, _sky, _ground, _viewPos, _fogColor, _fogStart, _fogEnd, _fogAmount, _unlit;

    public LitShader(LitVariant variant)
    {
        this.variant = variant;
        var defines = "#version 330\n" + (variant == LitVariant.Cutout ? "#define CUTOUT\n" : "");
        shader = Raylib.LoadShaderFromMemory(defines + Vertex, defines + Fragment);
        _tint = Raylib.GetShaderLocation(shader, "tint");
        _texScale = Raylib.GetShaderLocation(shader, "texScale");
        _lightDir = Raylib.GetShaderLocation(shader, "lightDir");
        _lightColor = Raylib.GetShaderLocation(shader, "lightColor");
        _sky = Raylib.GetShaderLocation(shader, "skyAmbient");
        _ground = Raylib.GetShaderLocation(shader, "groundAmbient");
        _viewPos = Raylib.GetShaderLocation(shader, "viewPos");
        _fogColor = Raylib.GetShaderLocation(shader, "fogColor");
        _fogStart = Raylib.GetShaderLocation(shader, "fogStart");
        _fogEnd = Raylib.GetShaderLocation(shader, "fogEnd");
        _fogAmount = Raylib.GetShaderLocation(shader, "fogAmount");
        _unlit = Raylib.GetShaderLocation(shader, "unlit");
    }

    public bool isValid => Raylib.IsShaderValid(shader);

    /// <summary>The ambient light on a face turned to the sky.</summary>
    public static Vector3 SkyAmbient(Vector3 ambient) => ambient * 1.1f;

    public void SetScene(Vector3 lightDir, Vector3 lightColor, Vector3 ambient, Vector3 viewPos, Vector3 fogColor)
    {
        Raylib.SetShaderValue(shader, _lightDir, lightDir, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, _lightColor, lightColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, _sky, SkyAmbient(ambient), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, _ground, ambient * 0.7f, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, _viewPos, viewPos, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, _fogColor, fogColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, _fogStart, 60f, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(shader, _fogEnd, 260f, ShaderUniformDataType.Float);
    }

    public void SetMaterial(Vector4 tint, Vector2 texScale, bool unlit)
    {
        Raylib.SetShaderValue(shader, _tint, tint, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(shader, _texScale, texScale, ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(shader, _unlit, unlit ? 1 : 0, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(shader, _fogAmount, unlit ? 0f : 0.6f, ShaderUniformDataType.Float);
    }

    public void Dispose() => Raylib.UnloadShader(shader);
}

/// <summary>
/// Shadows laid flat on the court: casters are drawn squashed onto the ground along the sun's direction, in a
/// colour the floor is multiplied by. Far cheaper on a software renderer than a depth map from the sun, and
/// exact where it matters, since the court is flat and no shadow falls on anything standing on it that a
/// player would miss.
/// </summary>
public sealed class PlanarShadowShader : IDisposable
{
    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    private const string Fragment = """
        #version 330
        uniform vec3 shade;
        out vec4 finalColor;
        void main() { finalColor = vec4(shade, 1.0); }
        """;

    public readonly Shader shader = Raylib.LoadShaderFromMemory(Vertex, Fragment);
    private readonly int _shade;

    public PlanarShadowShader() { _shade = Raylib.GetShaderLocation(shader, "shade"); }

    public bool isValid => Raylib.IsShaderValid(shader);

    /// <summary>What the floor's colour is multiplied by where a shadow falls.</summary>
    public void SetShade(Vector3 shade) => Raylib.SetShaderValue(shader, _shade, shade, ShaderUniformDataType.Vec3);

    /// <summary>
    /// Projects world points onto the plane y = <paramref name="height"/> along <paramref name="lightDir"/>
    /// (row vectors, as System.Numerics multiplies). Null when the sun is too low to throw a shadow down.
    /// </summary>
    public static Matrix4x4? FlattenOnto(float height, Vector3 lightDir)
    {
        if (lightDir.Y > -0.05f) return null;
        float kx = -lightDir.X / lightDir.Y, kz = -lightDir.Z / lightDir.Y;
        return new Matrix4x4(
            1f, 0f, 0f, 0f,
            kx, 0f, kz, 0f,
            0f, 0f, 1f, 0f,
            -kx * height, height, -kz * height, 1f);
    }

    public void Dispose() => Raylib.UnloadShader(shader);
}
