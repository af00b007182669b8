// Writes the game's sounds into content/sounds as 16-bit mono WAV files; the same run gives the same bytes.
const int Rate = 22050;
var root = args.Length > 0 ? args[0] : FindRepoRoot();
var folder = Path.Combine(root, "content", "sounds");
Directory.CreateDirectory(folder);
Write(Path.Combine(folder, "win.wav"), Win());
Write(Path.Combine(folder, "fireworks.wav"), Fireworks());
Console.WriteLine($"wrote win.wav and fireworks.wav to {folder}");

// A rising major arpeggio with a soft bell tone: the fleet is found.
static float[] Win()
{
    var notes = new[] { 523.25, 659.25, 783.99, 1046.5 };
    var samples = new float[(int)(Rate * 1.4)];
    for (var n = 0; n < notes.Length; n++)
    {
        var start = (int)(n * 0.12 * Rate);
        for (var i = start; i < samples.Length; i++)
        {
            var t = (i - start) / (double)Rate;
            var envelope = Math.Exp(-t * 3.2) * Math.Min(1, t * 200);
            samples[i] += (float)(0.22 * envelope * (Math.Sin(2 * Math.PI * notes[n] * t) + 0.3 * Math.Sin(4 * Math.PI * notes[n] * t)));
        }
    }
    return samples;
}

// A thump followed by crackles of filtered noise: the wrong tile goes up.
static float[] Fireworks()
{
    var samples = new float[(int)(Rate * 1.6)];
    uint seed = 12345;
    float Noise() { seed = seed * 1664525 + 1013904223; return (seed >> 8) / 8388608f - 1f; }
    var low = 0f;
    for (var i = 0; i < samples.Length; i++)
    {
        var t = i / (double)Rate;
        low += 0.08f * (Noise() - low);
        var thump = (float)(Math.Exp(-t * 9) * Math.Sin(2 * Math.PI * 70 * t) * 0.6);
        var crackle = (i / 700) % 3 == 0 ? Noise() * (float)Math.Exp(-t * 2.5) * 0.35f : 0f;
        samples[i] = thump + low * (float)Math.Exp(-t * 4) * 1.5f + crackle;
    }
    return samples;
}

static void Write(string path, float[] samples)
{
    using var stream = File.Create(path);
    using var w = new BinaryWriter(stream);
    var dataBytes = samples.Length * 2;
    w.Write("RIFF"u8); w.Write(36 + dataBytes); w.Write("WAVE"u8);
    w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(Rate); w.Write(Rate * 2); w.Write((short)2); w.Write((short)16);
    w.Write("data"u8); w.Write(dataBytes);
    foreach (var s in samples) w.Write((short)Math.Round(Math.Clamp(s, -1f, 1f) * 32000));
}

static string FindRepoRoot()
{
    for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        if (File.Exists(Path.Combine(dir.FullName, "Salvo.slnx"))) return dir.FullName;
    throw new InvalidOperationException("run from inside the repository, or pass its root as the argument");
}
