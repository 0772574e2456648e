using RL = Raylib_cs.Raylib;
using RShader = Raylib_cs.Shader;

namespace Busline.Engine.Raylib;

/// <summary>
/// The shader every 3D surface is drawn with: base colour (times an optional texture) lit by
/// the ambient light and one directional light, tinted by the mesh's vertex colours when it has
/// any, plus its own emission, faded into linear fog; unlit surfaces keep their flat colour.
/// Objects are drawn instanced: each instance brings its model and normal matrices as vertex
/// attributes. Matrices arrive as the engine builds them (System.Numerics, row vectors), so the
/// shader multiplies vectors from the left: <c>v * M</c>.
/// <para>It comes as four programs, with or without a texture and lit or flat, so that a surface
/// pays only for what it uses: on a software renderer every pixel's texture read and lighting
/// is work on the processor. The directional light is worked out at the vertices (exact on flat
/// faces, whose vertices share their normal), the fog at every pixel.</para>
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
        uniform vec3 ambient;
        uniform vec3 lightDirection;
        uniform vec3 lightColor;

        out vec4 fragColor;
        #ifdef TEXTURED
        out vec2 fragTexCoord;
        #endif
        #ifdef LIT
        out vec3 fragPosition;
        out vec3 fragLight;
        #endif

        void main()
        {
            fragColor = vertexColor;
            vec4 p = vec4(vertexPosition, 1.0);
            vec3 world = vec3(dot(p, modelX), dot(p, modelY), dot(p, modelZ));
            #ifdef TEXTURED
            fragTexCoord = vertexTexCoord * tiling;
            #endif
            #ifdef LIT
            fragPosition = world;
            vec3 n = vec3(dot(vertexNormal, normalX), dot(vertexNormal, normalY), dot(vertexNormal, normalZ));
            float len = length(n);
            float diffuse = len > 0.0 ? max(dot(n / len, -lightDirection), 0.0) : 0.0;
            fragLight = ambient + lightColor * diffuse;
            #endif
            gl_Position = vec4(world, 1.0) * viewProjection;
        }
        """;

    private const string FragmentSource = """
        in vec4 fragColor;
        #ifdef TEXTURED
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        #endif
        #ifdef LIT
        in vec3 fragPosition;
        in vec3 fragLight;
        uniform vec3 viewPosition;
        // x: start, y: end, z: 1 when fog is on.
        uniform vec3 fogRange;
        uniform vec3 fogColor;
        #endif
        uniform vec4 colDiffuse;
        // rgb: light the surface gives off (lit surfaces only).
        uniform vec4 emission;

        out vec4 finalColor;

        void main()
        {
            #ifdef TEXTURED
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            #else
            vec4 base = colDiffuse * fragColor;
            #endif
            #ifdef LIT
            vec3 rgb = base.rgb * fragLight + emission.rgb;
            if (fogRange.z > 0.5)
            {
                float d = length(fragPosition - viewPosition);
                float clear = clamp((fogRange.y - d) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
                rgb = mix(fogColor, rgb, clear);
            }
            finalColor = vec4(rgb, base.a);
            #else
            finalColor = base;
            #endif
        }
        """;

    /// <summary>One compiled variant and where its uniforms are.</summary>
    public sealed class Program
    {
        public RShader Shader;
        public int ViewProjection, Tiling, Texture, Color, Emission, Ambient, LightDirection, LightColor, ViewPosition, FogRange, FogColor;
    }

    private readonly Program?[] _programs = new Program?[4];

    /// <summary>The program for a surface with or without a texture, lit or flat.</summary>
    public Program For(bool textured, bool lit) => _programs[(textured ? 1 : 0) | (lit ? 2 : 0)]!;

    /// <summary>All four programs (each needs the view's uniforms).</summary>
    public int Count => _programs.Length;
    public Program this[int i] => _programs[i]!;

    public bool Load()
    {
        for (int i = 0; i < _programs.Length; i++)
        {
            bool textured = (i & 1) != 0, lit = (i & 2) != 0;
            string defines = "#version 330\n" + (textured ? "#define TEXTURED\n" : "") + (lit ? "#define LIT\n" : "");
            var shader = RL.LoadShaderFromMemory(defines + VertexSource, defines + FragmentSource);
            if (!RL.IsShaderValid(shader) || shader.Id == Raylib_cs.Rlgl.GetShaderIdDefault())
            {
                Dispose();
                return false;
            }
            int Loc(string name) => RL.GetShaderLocation(shader, name);
            _programs[i] = new Program
            {
                Shader = shader,
                ViewProjection = Loc("viewProjection"), Tiling = Loc("tiling"),
                Texture = Loc("texture0"), Color = Loc("colDiffuse"), Emission = Loc("emission"),
                Ambient = Loc("ambient"), LightDirection = Loc("lightDirection"), LightColor = Loc("lightColor"),
                ViewPosition = Loc("viewPosition"), FogRange = Loc("fogRange"), FogColor = Loc("fogColor"),
            };
        }
        return true;
    }

    public void Dispose()
    {
        for (int i = 0; i < _programs.Length; i++)
        {
            var p = _programs[i];
            if (p != null && p.Shader.Id != 0 && p.Shader.Id != Raylib_cs.Rlgl.GetShaderIdDefault()) RL.UnloadShader(p.Shader);
            _programs[i] = null;
        }
    }
}
