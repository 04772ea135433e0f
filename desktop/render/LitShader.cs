using System.Numerics;
using Raylib_cs;

namespace Featherfall.Desktop.Render;

/// <summary>The world's shader: sun, ambient and point lights per vertex (cheap on software GL, and the models are
/// flat-shaded anyway), material colour × texture per pixel, then distance fog.</summary>
/// <remarks>Each program comes with and without the point lights' loop: software GL shades vertices on the drawing
/// thread, and the loop makes every vertex dearer even when no light is on, so models out of every light's reach
/// (where a light adds exactly nothing) draw with the program that has none.</remarks>
/// <remarks>A model's vertex colours carry its parts' own colours; parts with vertex alpha 1 are multiplied by the
/// material colour (a bird's body), parts with alpha 0 keep theirs (its beak, a tree's trunk, a gun's wood).</remarks>
public sealed class LitShader : IDisposable
{
    public const int MaxPointLights = 8;

    const string Vertex = """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        #ifdef INSTANCED
        in mat4 instanceTransform;
        #else
        uniform mat4 matModel;
        uniform mat4 matNormal;
        #endif
        uniform vec3 sunDirection;
        uniform vec3 sunColor;
        uniform vec3 ambientColor;
        uniform vec3 viewPosition;
        uniform vec2 fogRange;
        uniform float lit;
        #ifdef POINT_LIGHTS
        uniform int pointCount;
        uniform vec4 pointPositions[8];
        uniform vec3 pointColors[8];
        #endif
        // xy: the texture coordinates; z: the fog's share (one varying: software GL sets up every varying of every
        // triangle on the drawing thread, a slot of four channels each)
        out vec3 fragTexFog;
        // rgb: the light times the vertex colour; a: whether the material colour tints this part
        out vec4 fragColor;
        void main()
        {
            #ifdef INSTANCED
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            // the cofactor matrix turns normals as the inverse transpose does, up to the determinant's size
            // (normalised away) and sign (put back): three cross products instead of a matrix inverse per vertex,
            // which software GL runs on a single thread
            mat3 m = mat3(instanceTransform);
            mat3 normalMatrix = mat3(cross(m[1], m[2]), cross(m[2], m[0]), cross(m[0], m[1]));
            normalMatrix *= sign(dot(m[0], normalMatrix[0]));
            #else
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            mat3 normalMatrix = mat3(matNormal);
            #endif
            vec3 light = vec3(1.0);
            if (lit > 0.5)
            {
                vec3 n = normalize(normalMatrix * vertexNormal);
                light = ambientColor + sunColor * max(dot(n, -sunDirection), 0.0);
                #ifdef POINT_LIGHTS
                for (int i = 0; i < pointCount; i++)
                {
                    vec3 d = pointPositions[i].xyz - world.xyz;
                    float dist = max(length(d), 0.0001);
                    float fade = clamp(1.0 - dist / pointPositions[i].w, 0.0, 1.0);
                    light += pointColors[i] * fade * fade * max(dot(n, d / dist), 0.0);
                }
                #endif
            }
            // vertex alpha marks the parts that take the material colour; the others keep their own (carried in the
            // colour's alpha: software GL interpolates every varying for every pixel)
            fragColor = vec4(light * vertexColor.rgb, vertexColor.a);
            float span = max(fogRange.y - fogRange.x, 0.001);
            fragTexFog = vec3(vertexTexCoord, clamp((length(world.xyz - viewPosition) - fogRange.x) / span, 0.0, 1.0));
            #ifdef INSTANCED
            gl_Position = mvp * world;
            #else
            gl_Position = mvp * vec4(vertexPosition, 1.0);
            #endif
        }
        """;

    const string Fragment = """
        #version 330
        in vec3 fragTexFog;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 fogColor;
        out vec4 finalColor;
        void main()
        {
            vec4 t = texture(texture0, fragTexFog.xy);
            vec3 c = t.rgb * fragColor.rgb * mix(vec3(1.0), colDiffuse.rgb, fragColor.a);
            finalColor = vec4(mix(c, fogColor, fragTexFog.z), t.a * colDiffuse.a);
        }
        """;

    /// <summary>One compiled variant of the shader and the places of its uniforms.</summary>
    sealed class Program
    {
        public readonly Shader Shader;
        public readonly bool Points;
        public readonly int SunDirection, SunColor, AmbientColor, ViewPosition, FogRange, FogColor, Lit, PointCount, PointPositions, PointColors;
        public float LitNow = -1f;

        public unsafe Program(bool instanced, bool points)
        {
            Points = points;
            var header = "#version 330\n" + (instanced ? "#define INSTANCED\n" : "") + (points ? "#define POINT_LIGHTS\n" : "");
            Shader = Raylib.LoadShaderFromMemory(header + Vertex, Fragment);
            if (!Raylib.IsShaderValid(Shader)) throw new InvalidOperationException("the world shader did not compile on this GL");
            // instanced drawing reads each copy's matrix from the attribute raylib keeps in the model-matrix slot
            if (instanced) Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(Shader, "instanceTransform");
            SunDirection = Raylib.GetShaderLocation(Shader, "sunDirection");
            SunColor = Raylib.GetShaderLocation(Shader, "sunColor");
            AmbientColor = Raylib.GetShaderLocation(Shader, "ambientColor");
            ViewPosition = Raylib.GetShaderLocation(Shader, "viewPosition");
            FogRange = Raylib.GetShaderLocation(Shader, "fogRange");
            FogColor = Raylib.GetShaderLocation(Shader, "fogColor");
            Lit = Raylib.GetShaderLocation(Shader, "lit");
            PointCount = Raylib.GetShaderLocation(Shader, "pointCount");
            PointPositions = Raylib.GetShaderLocation(Shader, "pointPositions");
            PointColors = Raylib.GetShaderLocation(Shader, "pointColors");
        }
    }

    // one model at a time (DrawMesh) and many copies in one call (DrawMeshInstanced), each without and with point lights
    readonly Program[] programs = { new(false, false), new(false, true), new(true, false), new(true, true) };
    readonly Vector4[] positions = new Vector4[MaxPointLights];
    readonly Vector3[] colors = new Vector3[MaxPointLights];

    Program Of(bool instanced, bool points) => programs[(instanced ? 2 : 0) + (points ? 1 : 0)];

    /// <summary>The shader for one model at a time (DrawMesh) or for many copies of one in one call
    /// (DrawMeshInstanced); with the point lights' loop only where a light may reach.</summary>
    public Shader ShaderFor(bool instanced, bool points) => Of(instanced, points).Shader;

    /// <summary>Sets the scene's lights and fog for one camera pass (all in Raylib's space).</summary>
    public void SetScene(Vector3 sunDir, Vector3 sun, Vector3 ambient, Vector3 fog, Vector2 fogStartEnd, Vector3 eye)
    {
        foreach (var p in programs)
        {
            Raylib.SetShaderValue(p.Shader, p.SunDirection, sunDir, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(p.Shader, p.SunColor, sun, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(p.Shader, p.AmbientColor, ambient, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(p.Shader, p.FogColor, fog, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(p.Shader, p.FogRange, fogStartEnd, ShaderUniformDataType.Vec2);
            Raylib.SetShaderValue(p.Shader, p.ViewPosition, eye, ShaderUniformDataType.Vec3);
            p.LitNow = -1f;
        }
    }

    /// <summary>Point lights: position and range, and colour × intensity.</summary>
    public unsafe void SetPointLights(ReadOnlySpan<Vector4> positionRange, ReadOnlySpan<Vector3> colour)
    {
        int n = Math.Min(MaxPointLights, positionRange.Length);
        positionRange[..n].CopyTo(positions);
        colour[..n].CopyTo(colors);
        foreach (var p in programs)
        {
            if (!p.Points) continue;
            Raylib.SetShaderValue(p.Shader, p.PointCount, n, ShaderUniformDataType.Int);
            if (n == 0) continue;
            fixed (Vector4* pp = positions) Raylib.SetShaderValueV(p.Shader, p.PointPositions, pp, ShaderUniformDataType.Vec4, n);
            fixed (Vector3* c = colors) Raylib.SetShaderValueV(p.Shader, p.PointColors, c, ShaderUniformDataType.Vec3, n);
        }
    }

    public void SetLit(bool on, bool forInstances, bool points)
    {
        var p = Of(forInstances, points);
        float v = on ? 1f : 0f;
        if (v == p.LitNow) return;
        p.LitNow = v;
        Raylib.SetShaderValue(p.Shader, p.Lit, v, ShaderUniformDataType.Float);
    }

    public void Dispose()
    {
        foreach (var p in programs) Raylib.UnloadShader(p.Shader);
    }
}
