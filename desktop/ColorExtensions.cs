// The engine's colours as the drawing library's, premultiplied as the sheet's pixels are.
namespace Salvo.Desktop;

internal static class ColorExtensions
{
    /// <summary>The colour with its alpha multiplied into red, green and blue, for premultiplied blending.</summary>
    public static Raylib_cs.Color Premultiplied(this Salvo.Engine.Color color) => new(
        (byte)((color.R * color.A + 127) / 255), (byte)((color.G * color.A + 127) / 255),
        (byte)((color.B * color.A + 127) / 255), color.A);
}
