using Raylib_cs;
using Scene = FormationRun.Engine.Scenes.Scene;

namespace FormationRun.Render;

/// <summary>
/// The bare path of the render bench: the frame's instance list, collected exactly as <see cref="Draw"/>
/// collects it (same meshes, same counts, same buffers), drawn through one plain shader over a cleared
/// screen; no sky, lighting, fog, blending passes, labels or UI. What drawing those instances costs at least.
/// </summary>
public sealed partial class SceneRenderer
{
    private PlainShader? _plain;

    /// <summary>Draws <paramref name="scene"/>'s instances the bare way into the current frame (for the render bench).</summary>
    public void DrawBare(Scene? scene)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        _plain ??= new PlainShader();
        var screen = new System.Numerics.Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        SetUpCamera(scene, screen);
        Collect(scene);
        Raylib.ClearBackground(Color.SkyBlue);
        Rlgl.SetClipPlanes(_near, _cameraFar);
        Raylib.BeginMode3D(_camera);
        DrawCalls = 0;
        Rlgl.EnableShader(_plain.Shader.Id);
        Rlgl.SetUniformMatrix(_plain.Mvp, Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection()));
        DrawBarePass(_batches);
        DrawBarePass(_overlay);
        Rlgl.DisableShader();
        Raylib.EndMode3D();
        InstanceCount = _batches.InstanceCount + _overlay.InstanceCount;
        _frame++;
    }

    private void DrawBarePass(BatchSet set)
    {
        var batches = set.Batches;
        for (var i = 0; i < batches.Count; i++)
        {
            var b = batches[i];
            if (b.Count == 0)
            {
                continue;
            }

            _plain!.SetColor(RaylibConvert.Unpack(b.Color));
            InstancedDraw.Draw(_meshes[b.Mesh], _plain.Shader, b, _frame);
            DrawCalls++;
        }
    }

    private void DisposeBare() => _plain?.Dispose();

    /// <summary>Instanced, vertex colour times the batch colour, nothing else.</summary>
    private sealed unsafe class PlainShader : IDisposable
    {
        private const string VertexSource = """
            #version 330
            in vec3 vertexPosition;
            in vec4 vertexColor;
            in mat4 instanceTransform;
            uniform mat4 mvp;
            out vec4 fragColor;
            void main()
            {
                fragColor = vertexColor;
                gl_Position = mvp * instanceTransform * vec4(vertexPosition, 1.0);
            }
            """;

        private const string FragmentSource = """
            #version 330
            in vec4 fragColor;
            uniform vec4 colDiffuse;
            out vec4 finalColor;
            void main()
            {
                finalColor = colDiffuse * fragColor;
            }
            """;

        private readonly int _colDiffuse;

        public PlainShader()
        {
            Shader = Raylib.LoadShaderFromMemory(VertexSource, FragmentSource);
            if (Shader.Id == Rlgl.GetShaderIdDefault())
            {
                throw new InvalidOperationException("The plain shader did not compile (needs OpenGL 3.3); see the log above.");
            }

            Mvp = Raylib.GetShaderLocation(Shader, "mvp");
            _colDiffuse = Raylib.GetShaderLocation(Shader, "colDiffuse");
            Shader.Locs[(int)ShaderLocationIndex.MatrixMvp] = Mvp;
            Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(Shader, "instanceTransform");
            Shader.Locs[(int)ShaderLocationIndex.ColorDiffuse] = _colDiffuse;
        }

        public Shader Shader { get; }

        public int Mvp { get; }

        public void SetColor(Color c) => LitShader.SetColorUniform(_colDiffuse, c);

        public void Dispose() => Raylib.UnloadShader(Shader);
    }
}
