// Writes the game's sounds into content/sounds as 16-bit mono WAV files; the same run gives the same bytes.
const int Rate = 22050;
var root = args.Length > 0 ? args[0] : FindRepoRoot();
var folder = Path.Combine(root, "content", "sounds");
Directory.CreateDirectory(folder);
Write(Path.Combine(folder, "win.wav"), Win());
Write(Path.Combine(folder, "fireworks.wav"), Fireworks());
// The short sounds of play sit at or under -6 dBFS, most well under, so several at once stay clear of full scale.
Write(Path.Combine(folder, "tap.wav"), FadeOut(Tap()));
Write(Path.Combine(folder, "water.wav"), FadeOut(Water()));
Write(Path.Combine(folder, "hit.wav"), FadeOut(Hit()));
Write(Path.Combine(folder, "declare.wav"), FadeOut(Declare()));
Write(Path.Combine(folder, "wrong.wav"), FadeOut(Wrong()));
Write(Path.Combine(folder, "button.wav"), FadeOut(ButtonPress()));
Console.WriteLine($"wrote win, fireworks, tap, water, hit, declare, wrong and button to {folder}");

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

// A high, dry tick: a tile joins the shot.
static float[] Tap()
{
    var samples = new float[(int)(Rate * 0.06)];
    for (var i = 0; i < samples.Length; i++)
    {
        var t = i / (double)Rate;
        var envelope = Math.Exp(-t * 90) * Math.Min(1, t * 2000);
        samples[i] = (float)(0.2 * envelope * (Math.Sin(2 * Math.PI * 1760 * t) + 0.25 * Math.Sin(2 * Math.PI * 3520 * t)));
    }
    return samples;
}

// A low bloop falling away: the shot found only water.
static float[] Water()
{
    var samples = new float[(int)(Rate * 0.35)];
    var phase = 0.0;
    for (var i = 0; i < samples.Length; i++)
    {
        var t = i / (double)Rate;
        phase += 2 * Math.PI * (150 + 90 * Math.Exp(-t * 12)) / Rate;
        var envelope = Math.Exp(-t * 9) * Math.Min(1, t * 300);
        samples[i] = (float)(0.36 * envelope * Math.Sin(phase));
    }
    return samples;
}

// A knock with a ringing tone over it: the shot touched a ship.
static float[] Hit()
{
    var samples = new float[(int)(Rate * 0.4)];
    for (var i = 0; i < samples.Length; i++)
    {
        var t = i / (double)Rate;
        var attack = Math.Min(1, t * 400);
        var knock = Math.Exp(-t * 30) * Math.Sin(2 * Math.PI * 98 * t);
        var ring = Math.Exp(-t * 8) * (Math.Sin(2 * Math.PI * 392 * t) + 0.35 * Math.Sin(2 * Math.PI * 784 * t));
        samples[i] = (float)(attack * (0.16 * knock + 0.24 * ring));
    }
    return samples;
}

// Two bell notes a fourth apart, rising: a ship cell declared right.
static float[] Declare() => Notes(0.38, (0.0, 698.46), (0.09, 932.33));

// Two dull notes a semitone apart, falling, with a little buzz: a declaration on water.
static float[] Wrong()
{
    var samples = new float[(int)(Rate * 0.45)];
    foreach (var (at, hertz, length) in new[] { (0.0, 277.18, 0.2), (0.17, 261.63, 0.28) })
    {
        var start = (int)(at * Rate);
        var end = Math.Min(samples.Length, start + (int)(length * Rate));
        for (var i = start; i < end; i++)
        {
            var t = (i - start) / (double)Rate;
            var phase = 2 * Math.PI * hertz * t;
            // Each note swells in and fades out by itself, so neither the change nor the end clicks.
            var envelope = Math.Exp(-t * 5) * Math.Min(1, t * 250) * Math.Min(1, (length - t) * 60);
            samples[i] += (float)(0.3 * envelope * (Math.Sin(phase) + 0.3 * Math.Sin(3 * phase) + 0.12 * Math.Sin(5 * phase)));
        }
    }
    return samples;
}

// A soft, rounded pop, lower than the tile's tick: a control of the interface.
static float[] ButtonPress()
{
    var samples = new float[(int)(Rate * 0.07)];
    var phase = 0.0;
    for (var i = 0; i < samples.Length; i++)
    {
        var t = i / (double)Rate;
        phase += 2 * Math.PI * (1318.5 + 150 * Math.Min(1, t * 40)) / Rate;
        var envelope = Math.Exp(-t * 60) * Math.Min(1, t * 1000);
        samples[i] = (float)(0.2 * envelope * Math.Sin(phase));
    }
    return samples;
}

// Bell notes with a soft second partial, each starting at its time in seconds.
static float[] Notes(double seconds, params (double At, double Hertz)[] notes)
{
    var samples = new float[(int)(Rate * seconds)];
    foreach (var (at, hertz) in notes)
    {
        var start = (int)(at * Rate);
        for (var i = start; i < samples.Length; i++)
        {
            var t = (i - start) / (double)Rate;
            var envelope = Math.Exp(-t * 11) * Math.Min(1, t * 300);
            samples[i] += (float)(0.26 * envelope * (Math.Sin(2 * Math.PI * hertz * t) + 0.2 * Math.Sin(4 * Math.PI * hertz * t)));
        }
    }
    return samples;
}

// The last 20 ms go smoothly to silence: a sound cut off while still audible ends in a click.
static float[] FadeOut(float[] samples)
{
    var length = Math.Min(samples.Length, (int)(Rate * 0.02));
    for (var i = 0; i < length; i++)
        samples[samples.Length - 1 - i] *= (float)(0.5 - 0.5 * Math.Cos(Math.PI * i / length));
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
