using System.Numerics;
using Raylib_cs;

namespace Tennis.Desktop;

/// <summary>The scene's one shader: a sun with hemispheric ambient light, a touch of specular, and distance haze.</summary>
public sealed class LitShader : IDisposable
{
    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        void main() {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string Fragment = """
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform sampler2D texture1;
        uniform mat4 lightVP;
        uniform int shadowsOn;
        uniform int shadowPass;
        uniform vec4 tint;
        uniform vec2 texScale;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 skyAmbient;
        uniform vec3 groundAmbient;
        uniform vec3 viewPos;
        uniform vec3 fogColor;
        uniform float fogStart;
        uniform float fogEnd;
        uniform int unlit;
        out vec4 finalColor;

        float Lit(vec3 n, vec3 l) {
            if (shadowsOn == 0) return 1.0;
            vec4 lp = lightVP * vec4(fragPosition, 1.0);
            vec3 p = lp.xyz / lp.w * 0.5 + 0.5;
            if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 1.0;
            float bias = max(0.0016 * (1.0 - dot(n, l)), 0.0004);
            vec2 texel = 1.0 / vec2(textureSize(texture1, 0));
            float lit = 0.0;
            for (int x = -1; x <= 1; x++)
                for (int y = -1; y <= 1; y++)
                    lit += p.z - bias > texture(texture1, p.xy + vec2(x, y) * texel * 1.5).r ? 0.0 : 1.0;
            return lit / 9.0;
        }

        void main() {
            vec4 base = texture(texture0, fragTexCoord * texScale) * tint * fragColor;
        #ifdef CUTOUT
            if (shadowPass == 1) { if (base.a < 0.5) discard; finalColor = vec4(1.0); return; }
            if (base.a < 0.01) discard;
        #endif
            vec3 color = base.rgb;
            vec3 toView = normalize(viewPos - fragPosition);
            if (unlit == 0) {
                vec3 n = normalize(fragNormal);
                if (dot(n, toView) < 0.0) n = -n;
                vec3 l = normalize(-lightDir);
                float diffuse = max(dot(n, l), 0.0) * Lit(n, l);
                vec3 ambient = mix(groundAmbient, skyAmbient, n.y * 0.5 + 0.5);
                float specular = pow(max(dot(n, normalize(l + toView)), 0.0), 32.0) * 0.12;
                color = color * (ambient + lightColor * diffuse) + lightColor * specular;
            }
            float dist = length(viewPos - fragPosition);
            float fog = clamp((dist - fogStart) / (fogEnd - fogStart), 0.0, 1.0) * (unlit == 0 ? 1.0 : 0.0);
            color = mix(color, fogColor, fog * 0.6);
            finalColor = vec4(color, base.a);
        }
        """;

    public readonly Shader shader;
    private readonly int _lightVP, _shadowsOn, _shadowPass;
    private readonly int _tint, _texScale, _lightDir, _lightColor, _sky, _ground, _viewPos, _fogColor, _fogStart, _fogEnd, _unlit;

    /// <param name="cutout">
    /// Whether see-through pixels are dropped. Only the transparent pass and the shadow pass need it: a shader that
    /// can drop pixels loses the early depth test, which costs dearly on software renderers.
    /// </param>
    public LitShader(bool cutout)
    {
        shader = Raylib.LoadShaderFromMemory(Vertex, "#version 330\n" + (cutout ? "#define CUTOUT\n" : "") + Fragment);
        _tint = Raylib.GetShaderLocation(shader, "tint");
        _lightVP = Raylib.GetShaderLocation(shader, "lightVP");
        _shadowsOn = Raylib.GetShaderLocation(shader, "shadowsOn");
        _shadowPass = Raylib.GetShaderLocation(shader, "shadowPass");
        _texScale = Raylib.GetShaderLocation(shader, "texScale");
        _lightDir = Raylib.GetShaderLocation(shader, "lightDir");
        _lightColor = Raylib.GetShaderLocation(shader, "lightColor");
        _sky = Raylib.GetShaderLocation(shader, "skyAmbient");
        _ground = Raylib.GetShaderLocation(shader, "groundAmbient");
        _viewPos = Raylib.GetShaderLocation(shader, "viewPos");
        _fogColor = Raylib.GetShaderLocation(shader, "fogColor");
        _fogStart = Raylib.GetShaderLocation(shader, "fogStart");
        _fogEnd = Raylib.GetShaderLocation(shader, "fogEnd");
        _unlit = Raylib.GetShaderLocation(shader, "unlit");
    }

    public bool isValid => Raylib.IsShaderValid(shader);

    public void SetScene(Vector3 lightDir, Vector3 lightColor, Vector3 ambient, Vector3 viewPos, Vector3 fogColor)
    {
        Raylib.SetShaderValue(shader, _lightDir, lightDir, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, _lightColor, lightColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, _sky, ambient * 1.1f, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, _ground, ambient * 0.7f, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, _viewPos, viewPos, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, _fogColor, fogColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, _fogStart, 60f, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(shader, _fogEnd, 260f, ShaderUniformDataType.Float);
    }

    /// <summary>Shadows on or off for the coming draws, with the light's world-to-clip matrix.</summary>
    public void SetShadows(bool on, Matrix4x4 lightViewProjection)
    {
        Raylib.SetShaderValue(shader, _shadowsOn, on ? 1 : 0, ShaderUniformDataType.Int);
        Raylib.SetShaderValueMatrix(shader, _lightVP, Matrix4x4.Transpose(lightViewProjection));
    }

    /// <summary>While drawing into the shadow map only depth matters.</summary>
    public void SetShadowPass(bool on) => Raylib.SetShaderValue(shader, _shadowPass, on ? 1 : 0, ShaderUniformDataType.Int);

    public void SetMaterial(Vector4 tint, Vector2 texScale, bool unlit)
    {
        Raylib.SetShaderValue(shader, _tint, tint, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(shader, _texScale, texScale, ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(shader, _unlit, unlit ? 1 : 0, ShaderUniformDataType.Int);
    }

    public void Dispose() => Raylib.UnloadShader(shader);
}
