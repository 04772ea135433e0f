using System.Numerics;
using Raylib_cs;

namespace Featherfall.Desktop.Render;

/// <summary>The world's shader: sun, ambient and point lights per vertex (cheap on software GL, and the models are
/// flat-shaded anyway), material colour × texture per pixel, then distance fog.</summary>
/// <remarks>A model's vertex colours carry its parts' own colours; parts with vertex alpha 1 are multiplied by the
/// material colour (a bird's body), parts with alpha 0 keep theirs (its beak, a tree's trunk, a gun's wood).</remarks>
public sealed class LitShader : IDisposable
{
    public const int MaxPointLights = 8;

    const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec3 sunDirection;
        uniform vec3 sunColor;
        uniform vec3 ambientColor;
        uniform vec3 viewPosition;
        uniform vec2 fogRange;
        uniform float lit;
        uniform int pointCount;
        uniform vec4 pointPositions[8];
        uniform vec3 pointColors[8];
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out float fragTintable;
        out float fogAmount;
        void main()
        {
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            vec3 light = vec3(1.0);
            if (lit > 0.5)
            {
                vec3 n = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
                light = ambientColor + sunColor * max(dot(n, -sunDirection), 0.0);
                for (int i = 0; i < pointCount; i++)
                {
                    vec3 d = pointPositions[i].xyz - world.xyz;
                    float dist = max(length(d), 0.0001);
                    float fade = clamp(1.0 - dist / pointPositions[i].w, 0.0, 1.0);
                    light += pointColors[i] * fade * fade * max(dot(n, d / dist), 0.0);
                }
            }
            // vertex alpha marks the parts that take the material colour; the others keep their own
            fragColor = vec4(light * vertexColor.rgb, 1.0);
            fragTintable = vertexColor.a;
            float span = max(fogRange.y - fogRange.x, 0.001);
            fogAmount = clamp((length(world.xyz - viewPosition) - fogRange.x) / span, 0.0, 1.0);
            fragTexCoord = vertexTexCoord;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in float fragTintable;
        in float fogAmount;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 fogColor;
        out vec4 finalColor;
        void main()
        {
            vec4 t = texture(texture0, fragTexCoord);
            vec3 c = t.rgb * fragColor.rgb * mix(vec3(1.0), colDiffuse.rgb, fragTintable);
            finalColor = vec4(mix(c, fogColor, fogAmount), t.a * colDiffuse.a);
        }
        """;

    readonly int sunDirection, sunColor, ambientColor, viewPosition, fogRange, fogColor, lit, pointCount, pointPositions, pointColors;
    readonly Vector4[] positions = new Vector4[MaxPointLights];
    readonly Vector3[] colors = new Vector3[MaxPointLights];
    float litNow = -1f;

    public Shader Shader { get; }

    public LitShader()
    {
        Shader = Raylib.LoadShaderFromMemory(Vertex, Fragment);
        if (!Raylib.IsShaderValid(Shader)) throw new InvalidOperationException("the world shader did not compile on this GL");
        sunDirection = Raylib.GetShaderLocation(Shader, "sunDirection");
        sunColor = Raylib.GetShaderLocation(Shader, "sunColor");
        ambientColor = Raylib.GetShaderLocation(Shader, "ambientColor");
        viewPosition = Raylib.GetShaderLocation(Shader, "viewPosition");
        fogRange = Raylib.GetShaderLocation(Shader, "fogRange");
        fogColor = Raylib.GetShaderLocation(Shader, "fogColor");
        lit = Raylib.GetShaderLocation(Shader, "lit");
        pointCount = Raylib.GetShaderLocation(Shader, "pointCount");
        pointPositions = Raylib.GetShaderLocation(Shader, "pointPositions");
        pointColors = Raylib.GetShaderLocation(Shader, "pointColors");
    }

    /// <summary>Sets the scene's lights and fog for one camera pass (all in Raylib's space).</summary>
    public void SetScene(Vector3 sunDir, Vector3 sun, Vector3 ambient, Vector3 fog, Vector2 fogStartEnd, Vector3 eye)
    {
        Raylib.SetShaderValue(Shader, sunDirection, sunDir, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, sunColor, sun, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, ambientColor, ambient, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, fogColor, fog, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, fogRange, fogStartEnd, ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(Shader, viewPosition, eye, ShaderUniformDataType.Vec3);
    }

    /// <summary>Point lights: position and range, and colour × intensity.</summary>
    public unsafe void SetPointLights(ReadOnlySpan<Vector4> positionRange, ReadOnlySpan<Vector3> colour)
    {
        int n = Math.Min(MaxPointLights, positionRange.Length);
        Raylib.SetShaderValue(Shader, pointCount, n, ShaderUniformDataType.Int);
        if (n == 0) return;
        positionRange[..n].CopyTo(positions);
        colour[..n].CopyTo(colors);
        fixed (Vector4* p = positions) Raylib.SetShaderValueV(Shader, pointPositions, p, ShaderUniformDataType.Vec4, n);
        fixed (Vector3* c = colors) Raylib.SetShaderValueV(Shader, pointColors, c, ShaderUniformDataType.Vec3, n);
    }

    public void SetLit(bool on)
    {
        float v = on ? 1f : 0f;
        if (v == litNow) return;
        litNow = v;
        Raylib.SetShaderValue(Shader, lit, v, ShaderUniformDataType.Float);
    }

    /// <summary>Forget the cached lit switch (another pass may have changed the uniform).</summary>
    public void Reset() => litNow = -1f;

    public void Dispose() => Raylib.UnloadShader(Shader);
}
