using RL = Raylib_cs.Raylib;
using RShader = Raylib_cs.Shader;

namespace Busline.Engine.Raylib;

/// <summary>
/// The one shader every 3D surface is drawn with: base colour (times an optional texture) lit by
/// the ambient light and one directional light, tinted by the mesh's vertex colours when it has any, plus its own emission, faded into linear fog;
/// unlit surfaces keep their flat colour. Objects are drawn instanced: each instance brings its
/// model and normal matrices as vertex attributes. Matrices arrive as the engine builds them
/// (System.Numerics, row vectors), so the shader multiplies vectors from the left: <c>v * M</c>.
/// </summary>
internal sealed class SurfaceShader : IDisposable
{
    /// <summary>Attribute locations of the per-instance data (after raylib's own, which end at 7).</summary>
    public const int InstanceLocation = 8;
    /// <summary>Model matrix (three columns) and normal matrix (three columns).</summary>
    public const int InstanceAttributes = 6;
    /// <summary>raylib binds "vertexColor" here; meshes without colours read the default, white.</summary>
    public const int ColorLocation = 3;

    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;

        // Per instance: the model matrix as three columns (world = dot(vec4(p, 1), column)) and
        // the normal matrix (inverse transpose) as three columns.
        layout(location = 8) in vec4 modelX;
        layout(location = 9) in vec4 modelY;
        layout(location = 10) in vec4 modelZ;
        layout(location = 11) in vec3 normalX;
        layout(location = 12) in vec3 normalY;
        layout(location = 13) in vec3 normalZ;

        uniform mat4 viewProjection;
        uniform vec2 tiling;

        out vec3 fragPosition;
        out vec3 fragNormal;
        out vec2 fragTexCoord;
        out vec4 fragColor;

        void main()
        {
            fragColor = vertexColor;
            vec4 p = vec4(vertexPosition, 1.0);
            vec3 world = vec3(dot(p, modelX), dot(p, modelY), dot(p, modelZ));
            fragPosition = world;
            fragNormal = vec3(dot(vertexNormal, normalX), dot(vertexNormal, normalY), dot(vertexNormal, normalZ));
            fragTexCoord = vertexTexCoord * tiling;
            gl_Position = vec4(world, 1.0) * viewProjection;
        }
        """;

    private const string FragmentSource = """
        #version 330
        in vec3 fragPosition;
        in vec3 fragNormal;
        in vec2 fragTexCoord;
        in vec4 fragColor;

        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        // rgb: light the surface gives off; a: 1 when lit, 0 when drawn flat.
        uniform vec4 emission;
        uniform vec3 ambient;
        uniform vec3 lightDirection;
        uniform vec3 lightColor;
        uniform vec3 viewPosition;
        // x: start, y: end, z: 1 when fog is on.
        uniform vec3 fogRange;
        uniform vec3 fogColor;

        out vec4 finalColor;

        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            if (emission.a < 0.5)
            {
                finalColor = base;
                return;
            }
            vec3 n = normalize(fragNormal);
            float diffuse = max(dot(n, -lightDirection), 0.0);
            vec3 rgb = base.rgb * (ambient + lightColor * diffuse) + emission.rgb;
            if (fogRange.z > 0.5)
            {
                float d = length(fragPosition - viewPosition);
                float clear = clamp((fogRange.y - d) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
                rgb = mix(fogColor, rgb, clear);
            }
            finalColor = vec4(rgb, base.a);
        }
        """;

    public RShader Shader { get; private set; }
    public int ViewProjection, Tiling, Texture, Color, Emission, Ambient, LightDirection, LightColor, ViewPosition, FogRange, FogColor;

    public bool Load()
    {
        Shader = RL.LoadShaderFromMemory(VertexSource, FragmentSource);
        if (!RL.IsShaderValid(Shader) || Shader.Id == Raylib_cs.Rlgl.GetShaderIdDefault()) return false;
        ViewProjection = Loc("viewProjection"); Tiling = Loc("tiling");
        Texture = Loc("texture0"); Color = Loc("colDiffuse"); Emission = Loc("emission");
        Ambient = Loc("ambient"); LightDirection = Loc("lightDirection"); LightColor = Loc("lightColor");
        ViewPosition = Loc("viewPosition"); FogRange = Loc("fogRange"); FogColor = Loc("fogColor");
        return true;
    }

    private int Loc(string name) => RL.GetShaderLocation(Shader, name);

    public void Dispose()
    {
        if (Shader.Id != 0 && Shader.Id != Raylib_cs.Rlgl.GetShaderIdDefault()) RL.UnloadShader(Shader);
        Shader = default;
    }
}
