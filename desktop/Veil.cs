// A translucent colour over the whole screen (a result panel's dim) costs a blend of every pixel, and on a
// software rasteriser that is as dear as all the win effects together. The same picture comes from mixing
// the veil's colour into everything drawn under it, as it is drawn: over-blending is linear in the colours,
// so the mix commutes with it. The clear colour is mixed the same way.
using Raylib_cs;

namespace Salvo.Desktop;

internal sealed unsafe class Veil : IDisposable
{
    // The default fragment shader's inputs, with the mix added. Colours are premultiplied, so the veil's share
    // of a pixel scales with the pixel's own coverage.
    private const string FragmentShader = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec4 veil;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            finalColor = vec4(mix(c.rgb, veil.rgb * c.a, veil.a), c.a);
        }
        """;

    private readonly Shader shader;
    private readonly int veilLocation;

    public Veil()
    {
        var source = System.Text.Encoding.UTF8.GetBytes(FragmentShader + "\0");
        fixed (byte* fs = source) shader = Raylib.LoadShaderFromMemory(null, (sbyte*)fs);
        if (!Raylib.IsShaderValid(shader)) throw new DesktopHostException("cannot compile the veil's shader on this GPU");
        fixed (byte* name = "veil\0"u8) veilLocation = Raylib.GetShaderLocation(shader, (sbyte*)name);
    }

    /// <summary>The colour the screen is cleared to under a veil.</summary>
    public static Raylib_cs.Color Cleared(Salvo.Engine.Color clear, Salvo.Engine.Color veil)
    {
        var a = veil.A / 255f;
        return new Salvo.Engine.Color(Mix(clear.R, veil.R, a), Mix(clear.G, veil.G, a), Mix(clear.B, veil.B, a), clear.A).Premultiplied();
    }

    /// <summary>Mixes the veil's colour, at its alpha, into everything drawn until <see cref="Lift"/>.</summary>
    public void Lower(Salvo.Engine.Color veil)
    {
        Rlgl.DrawRenderBatchActive();
        var value = new System.Numerics.Vector4(veil.R / 255f, veil.G / 255f, veil.B / 255f, veil.A / 255f);
        Raylib.SetShaderValue(shader, veilLocation, value, ShaderUniformDataType.Vec4);
        Raylib.BeginShaderMode(shader);
    }

    public void Lift() => Raylib.EndShaderMode();

    public void Dispose() => Raylib.UnloadShader(shader);

    private static byte Mix(byte from, byte to, float a) => (byte)MathF.Round(from + (to - from) * a);
}
