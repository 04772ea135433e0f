using Raylib_cs;

namespace Featherfall.Desktop.Render;

/// <summary>Raylib's default shader without its texture read: for shapes of plain colour (the sky's gradient), whose
/// texel is always white. Software GL runs the texture fetch for every pixel, so leaving it out is most of the work.</summary>
public sealed class FlatShader : IDisposable
{
    const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            finalColor = fragColor * colDiffuse;
        }
        """;

    public Shader Shader { get; }

    public FlatShader()
    {
        Shader = Raylib.LoadShaderFromMemory(null, Fragment);
        if (!Raylib.IsShaderValid(Shader)) throw new InvalidOperationException("the plain-colour shader did not compile on this GL");
    }

    public void Dispose() => Raylib.UnloadShader(Shader);
}
