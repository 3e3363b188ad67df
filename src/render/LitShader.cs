using System.Numerics;
using Raylib_cs;

namespace FormationRun.Render;

/// <summary>
/// The one shader of the 3D pass: instanced, a directional light with a sky-tinted ambient, and
/// distance fog. Vertex colours multiply the material colour (the shadow disc fades out through them),
/// and <c>unlit</c> passes the colour through for shadows.
/// </summary>
internal sealed class LitShader : IDisposable
{
    // Lighting is worked out per vertex: the light is directional and has no highlight, so across a face it
    // changes only with the normal, and the software renderer pays for every interpolated value and
    // instruction per pixel. Fog stays per pixel (a long ground plane fades along its length).
    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        uniform vec4 colDiffuse;
        uniform vec3 lightDirection;
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        uniform vec3 skyColor;
        uniform float unlit;
        out vec3 fragPosition;
        out vec4 fragColor;
        void main()
        {
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            vec4 base = colDiffuse * vertexColor;
            vec3 n = normalize(mat3(instanceTransform) * vertexNormal);
            float facing = dot(n, -lightDirection);
            // Half-Lambert wrap keeps the side away from the sun friendly instead of black.
            float wrapped = max(facing, 0.0) * 0.8 + 0.2 * (facing * 0.5 + 0.5);
            float up = n.y * 0.5 + 0.5;
            vec3 ambient = ambientColor * (0.8 + 0.2 * up) + skyColor * (0.12 * up);
            vec3 lit = base.rgb * (ambient + lightColor * wrapped);
            fragColor = vec4(mix(lit, base.rgb, unlit), base.a);
            fragPosition = world.xyz;
            gl_Position = mvp * world;
        }
        """;

    private const string FragmentSource = """
        #version 330
        in vec3 fragPosition;
        in vec4 fragColor;
        uniform vec3 viewPosition;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        uniform float unlit;
        out vec4 finalColor;
        void main()
        {
            float distance = length(fragPosition - viewPosition);
            float fog = clamp((distance - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
            vec3 rgb = mix(fragColor.rgb, fogColor, fog * (1.0 - unlit));
            finalColor = vec4(rgb, fragColor.a * (1.0 - fog * unlit));
        }
        """;

    private readonly int _mvp;
    private readonly int _colDiffuse;
    private readonly int _lightDirection;
    private readonly int _lightColor;
    private readonly int _ambientColor;
    private readonly int _skyColor;
    private readonly int _viewPosition;
    private readonly int _fogColor;
    private readonly int _fogRange;
    private readonly int _unlit;

    public unsafe LitShader()
    {
        Shader = Raylib.LoadShaderFromMemory(VertexSource, FragmentSource);
        if (Shader.Id == Rlgl.GetShaderIdDefault())
        {
            throw new InvalidOperationException("The lit shader did not compile (needs OpenGL 3.3); see the log above.");
        }

        Shader.Locs[(int)ShaderLocationIndex.MatrixMvp] = Raylib.GetShaderLocation(Shader, "mvp");
        Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(Shader, "instanceTransform");
        Shader.Locs[(int)ShaderLocationIndex.ColorDiffuse] = Raylib.GetShaderLocation(Shader, "colDiffuse");
        _mvp = Shader.Locs[(int)ShaderLocationIndex.MatrixMvp];
        _colDiffuse = Shader.Locs[(int)ShaderLocationIndex.ColorDiffuse];
        _lightDirection = Raylib.GetShaderLocation(Shader, "lightDirection");
        _lightColor = Raylib.GetShaderLocation(Shader, "lightColor");
        _ambientColor = Raylib.GetShaderLocation(Shader, "ambientColor");
        _skyColor = Raylib.GetShaderLocation(Shader, "skyColor");
        _viewPosition = Raylib.GetShaderLocation(Shader, "viewPosition");
        _fogColor = Raylib.GetShaderLocation(Shader, "fogColor");
        _fogRange = Raylib.GetShaderLocation(Shader, "fogRange");
        _unlit = Raylib.GetShaderLocation(Shader, "unlit");
    }

    public Shader Shader { get; }

    /// <summary>Light, ambient and fog for this frame, all in Raylib's space.</summary>
    public void SetFrame(in FrameLighting l)
    {
        Raylib.SetShaderValue(Shader, _lightDirection, l.LightDirection, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _lightColor, l.LightColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _ambientColor, l.Ambient, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _skyColor, l.Sky, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _viewPosition, l.ViewPosition, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _fogColor, l.FogColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _fogRange, l.FogRange, ShaderUniformDataType.Vec2);
    }

    /// <summary>View times projection, as raylib keeps them (the instance transforms carry the model part).</summary>
    public void SetTransform(Matrix4x4 viewProjection) => Rlgl.SetUniformMatrix(_mvp, viewProjection);

    public void SetColor(Raylib_cs.Color c) => SetColorUniform(_colDiffuse, c);

    /// <summary>Sets a vec4 colour uniform of the enabled shader, 0 to 1 per channel.</summary>
    internal static unsafe void SetColorUniform(int location, Raylib_cs.Color c)
    {
        var v = stackalloc float[4];
        v[0] = c.R / 255f;
        v[1] = c.G / 255f;
        v[2] = c.B / 255f;
        v[3] = c.A / 255f;
        Rlgl.SetUniform(location, v, (int)ShaderUniformDataType.Vec4, 1);
    }

    public void SetUnlit(bool unlit) => Raylib.SetShaderValue(Shader, _unlit, unlit ? 1f : 0f, ShaderUniformDataType.Float);

    public void Dispose() => Raylib.UnloadShader(Shader);
}
