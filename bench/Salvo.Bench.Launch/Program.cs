// The floor for launch time: the game's window opened with bare Raylib-cs, one frame, exit.
// With --atlas it also decodes the game's atlas PNG and uploads it as one mipmapped texture of the
// game's sheet size (--texture) with its mipmaps, drawn once, so the comparison carries the same texture work.
using Raylib_cs;

int width = 540, height = 960, textureWidth = 0, textureHeight = 0;
string? atlas = null;
for (var i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--window" when i + 1 < args.Length && Size(args[++i], out width, out height):
        case "--texture" when i + 1 < args.Length && Size(args[++i], out textureWidth, out textureHeight):
            break;
        case "--atlas" when i + 1 < args.Length:
            atlas = args[++i];
            break;
        default:
            Console.Error.WriteLine("usage: Salvo.Bench.Launch [--window WxH] [--atlas PNG [--texture WxH]]");
            return 2;
    }
}

Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
// The PNG decodes while the window opens, as a careful program (and the game) does it.
var decoding = atlas is null ? null : Task.Run(() =>
{
    var image = Raylib.LoadImage(atlas);
    if (textureWidth > 0) Raylib.ImageResizeCanvas(ref image, textureWidth, textureHeight, 0, 0, Color.Blank);
    return WithMipmaps(image);
});
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
Raylib.InitWindow(width, height, "Salvo");
if (!Raylib.IsWindowReady())
{
    Console.Error.WriteLine("no display: set DISPLAY or run under xvfb-run");
    return 1;
}
Texture2D texture = default;
if (decoding is not null)
{
    var image = decoding.GetAwaiter().GetResult();
    texture = Raylib.LoadTextureFromImage(image);
    Raylib.UnloadImage(image);
}
Raylib.BeginDrawing();
Raylib.ClearBackground(new Color(14, 34, 51, 255));
if (atlas is not null) Raylib.DrawTexturePro(texture, new Rectangle(0, 0, texture.Width, texture.Height), new Rectangle(0, 0, width, height), default, 0, Color.White);
else Raylib.DrawRectangle(20, 20, 100, 100, Color.White);
Raylib.EndDrawing();
// Unix time in nanoseconds once the first frame is presented; the launcher subtracts its start time.
Console.WriteLine($"first-frame-ns {(DateTime.UtcNow - DateTime.UnixEpoch).Ticks * 100}");
if (atlas is not null) Raylib.UnloadTexture(texture);
Raylib.CloseWindow();
return 0;

// The full chain down to 1x1 by 2x2 averages, built beside the decode as the game builds its own.
static unsafe Image WithMipmaps(Image image)
{
    long bytes = 0;
    var levels = 0;
    for (int w = image.Width, h = image.Height; ; w = Math.Max(1, w / 2), h = Math.Max(1, h / 2))
    {
        bytes += (long)w * h * 4;
        levels++;
        if (w == 1 && h == 1) break;
    }
    var data = (byte*)Raylib.MemAlloc((uint)bytes);
    Buffer.MemoryCopy(image.Data, data, bytes, (long)image.Width * image.Height * 4);
    var source = data;
    for (int w = image.Width, h = image.Height; w > 1 || h > 1;)
    {
        int nw = Math.Max(1, w / 2), nh = Math.Max(1, h / 2);
        var target = source + (long)w * h * 4;
        for (var y = 0; y < nh; y++)
            for (var x = 0; x < nw; x++)
                for (var c = 0; c < 4; c++)
                {
                    int x0 = Math.Min(2 * x, w - 1), x1 = Math.Min(2 * x + 1, w - 1), y0 = Math.Min(2 * y, h - 1), y1 = Math.Min(2 * y + 1, h - 1);
                    var sum = source[((long)y0 * w + x0) * 4 + c] + source[((long)y0 * w + x1) * 4 + c]
                        + source[((long)y1 * w + x0) * 4 + c] + source[((long)y1 * w + x1) * 4 + c];
                    target[((long)y * nw + x) * 4 + c] = (byte)((sum + 2) / 4);
                }
        source = target;
        (w, h) = (nw, nh);
    }
    var chained = new Image { Data = data, Width = image.Width, Height = image.Height, Mipmaps = levels, Format = PixelFormat.UncompressedR8G8B8A8 };
    Raylib.UnloadImage(image);
    return chained;
}

static bool Size(string text, out int w, out int h)
{
    w = h = 0;
    var parts = text.Split('x');
    return parts.Length == 2 && int.TryParse(parts[0], out w) && int.TryParse(parts[1], out h) && w > 0 && h > 0;
}
