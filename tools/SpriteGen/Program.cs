/*
 * Generates the sprite atlas with its JSON index, the application icon at several sizes and, on
 * request, two preview sheets. It reads the arguments, settles the repository root, loads the font
 * that the artwork needs for its text, then draws, packs and writes. The picture and the index
 * come from the same placements, so they have to be written together. Bad arguments, an unknown
 * root or a missing font return 2 before anything is written; success returns 0.
 */
using SpriteGen;

string? root = null;
string? preview = null;
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        // The guard sends an option without a value to the usage message; ++i consumes the value
        // so that it isn't parsed as an option.
        case "--root" when i + 1 < args.Length: root = args[++i]; break;
        case "--preview" when i + 1 < args.Length: preview = args[++i]; break;
        default:
            Console.Error.WriteLine("usage: SpriteGen [--root REPO] [--preview FILE.png]");
            return 2;
    }
}

// The working directory is tried before the program's own folder. A root given by --root is used
// without looking for Salvo.slnx.
root ??= FindRepoRoot(Directory.GetCurrentDirectory()) ?? FindRepoRoot(AppContext.BaseDirectory);
if (root is null)
{
    Console.Error.WriteLine("cannot find the repository root (a folder with Salvo.slnx); pass --root");
    return 2;
}

var fontPath = Path.Combine(root, "content", "fonts", "DejaVuSans-Bold.ttf");
if (!File.Exists(fontPath))
{
    Console.Error.WriteLine($"missing font: {fontPath}");
    return 2;
}
var text = new TextRenderer(new TrueTypeFont(File.ReadAllBytes(fontPath)));
var sprites = Art.All(text);

var (width, height, placements) = Atlas.Pack(sprites);
var outDir = Path.Combine(root, "content", "sprites");
Directory.CreateDirectory(outDir);
File.WriteAllBytes(Path.Combine(outDir, "atlas.png"), Png.Encode(width, height, Atlas.Compose(width, height, placements)));
File.WriteAllText(Path.Combine(outDir, "atlas.json"), Atlas.Json("atlas.png", placements), new System.Text.UTF8Encoding(false));
Console.WriteLine($"{sprites.Count} sprites, atlas {width}x{height} -> {outDir}");
var icon = UiArt.AppIcon();
var iconPath = Path.Combine(root, "content", "icon.png");
File.WriteAllBytes(iconPath, Png.Encode(icon.Width, icon.Height, icon.ToRgba8()));
Console.WriteLine($"icon {icon.Width}x{icon.Height} -> {iconPath}");
// The desktop and the macOS bundle want the icon at each of their sizes, each drawn at that size rather than resampled.
var iconsDir = Path.Combine(root, "packaging", "icons");
Directory.CreateDirectory(iconsDir);
int[] iconSizes = [16, 24, 32, 48, 64, 128, 256, 512, 1024];
foreach (var size in iconSizes)
{
    var sized = UiArt.AppIcon(size);
    File.WriteAllBytes(Path.Combine(iconsDir, $"salvo-{size}.png"), Png.Encode(size, size, sized.ToRgba8()));
}
Console.WriteLine($"icons {string.Join(", ", iconSizes)} -> {iconsDir}");

if (preview is not null)
{
    var sheet = Preview.Board(sprites);
    File.WriteAllBytes(preview, Png.Encode(sheet.Width, sheet.Height, sheet.ToRgba8()));
    var detail = Preview.Detail(sprites);
    // Dropping the extension first turns out/board.png into out/board-detail.png.
    var detailPath = Path.ChangeExtension(preview, null) + "-detail.png";
    File.WriteAllBytes(detailPath, Png.Encode(detail.Width, detail.Height, detail.ToRgba8()));
    Console.WriteLine($"preview -> {preview}, {detailPath}");
}
return 0;

static string? FindRepoRoot(string start)
{
    // Climbs from start towards the drive root, so the nearest match wins; Parent is null at the
    // top, which ends the search.
    for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
    {
        if (File.Exists(Path.Combine(dir.FullName, "Salvo.slnx"))) return dir.FullName;
    }
    return null;
}
