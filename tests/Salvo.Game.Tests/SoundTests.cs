// What the player hears: which clip each moment of play starts, what the clips are, and how loud they are together.
using System.Security.Cryptography;
using Salvo.Engine;
using Xunit.Abstractions;

namespace Salvo.Game.Tests;

/// <summary>
/// Checks the sounds from two sides: which clips the game starts, and what the clip files hold. The
/// first tests play through a harness and read the audio log, where each play carries its clip and
/// time. The others load the files through Wav and measure length, peak, pitch or hash. The fastest
/// run joins the two: it mixes the logged plays into one signal and measures its peak. Peak, Rms
/// and Decibels turn samples into the levels that are compared or printed.
/// </summary>
public sealed class SoundTests(ITestOutputHelper output)
{
    private const string EasyDraws = "1,0,2,0,3,1,3,5,3";

    /// <summary>
    /// The text of each row is also the key of the switch in the test. A new row needs a case with
    /// exactly the same words, or the action stays empty and no clip starts.
    /// </summary>
    public static TheoryData<string, string[]> Moments => new()
    {
        { "a tap that leaves the shot open", ["tap"] },
        { "the tap that completes a shot on water", ["water"] },
        { "the tap that completes a shot touching a ship", ["hit"] },
        { "the mode control", ["button"] },
        { "the mode key", ["button"] },
        { "a ship cell declared", ["declare"] },
        { "a declaration on water", ["wrong"] },
        { "three seconds after a declaration on water", ["fireworks"] },
        { "the declaration that completes the fleet", ["declare", "win"] },
        { "a tap on a taken tile", [] },
        { "a level toggle of the menu", ["button"] },
    };

    [Theory]
    [MemberData(nameof(Moments))]
    public void Each_moment_of_play_starts_its_own_clip(string moment, string[] clips)
    {
        // The word "menu" in the text picks the scene. The menu has no fields, so the fleet and
        // the water list stay empty there.
        using var match = moment.Contains("menu") ? MatchHarness.Open("GirisSayfasi") : MatchHarness.Start(0, Draws(EasyDraws));
        var fleet = match.Fields is null ? new Dictionary<int, int>() : match.Fleet();
        var water = Enumerable.Range(0, match.Fields?.tiles.Count ?? 0).Where(i => !fleet.ContainsKey(i)).ToArray();
        var ship = fleet.Keys.FirstOrDefault();
        Action act = () => { };
        // Each case does its preparation at once and leaves only the moment itself in act. Sounds
        // of the preparation are logged before the count is taken and so don't reach the
        // comparison.
        switch (moment)
        {
            case "a tap that leaves the shot open": act = () => match.Tap(water[0]); break;
            case "the tap that completes a shot on water": match.Tap(water[0]); act = () => match.Tap(water[1]); break;
            case "the tap that completes a shot touching a ship": match.Tap(water[0]); act = () => match.Tap(ship); break;
            case "the mode control": act = match.PressMode; break;
            case "the mode key": act = () => { match.World.Keyboard.Press(Key.Tab); match.Frames(2); }; break;
            case "a ship cell declared": match.PressMode(); act = () => match.Tap(ship); break;
            case "a declaration on water": match.PressMode(); act = () => match.Tap(water[0]); break;
            // 181 frames are three seconds at 60 frames a second and one frame more.
            case "three seconds after a declaration on water": match.PressMode(); match.Tap(water[0]); act = () => match.Frames(181); break;
            case "the declaration that completes the fleet":
                match.PressMode();
                foreach (var cell in fleet.Keys.SkipLast(1)) match.Tap(cell);
                act = () => match.Tap(fleet.Keys.Last());
                break;
            case "a tap on a taken tile": match.Tap(water[0]); act = () => match.Tap(water[0]); break;
            case "a level toggle of the menu":
                match.Frames(660);
                act = () => match.Press(match.World.EnumerateObjects().First(o => o.ActiveInHierarchy && o.GetComponent<Toggle>() is not null).Path);
                break;
        }
        var before = match.World.Audio.Log.Count;
        act();
        // Repeats fold into one, but the order of first starts is kept: the last declaration has
        // to start "declare" before "win".
        var started = match.World.Audio.Log.Skip(before).Select(p => p.Clip.Name).Distinct().ToArray();
        Assert.True(clips.SequenceEqual(started), $"{moment}: started [{string.Join(", ", started)}]");
    }

    public static TheoryData<string, double> Clips => new()
    {
        // clip, longest it may last in seconds
        { "tap", 0.08 }, { "water", 0.5 }, { "hit", 0.5 }, { "declare", 0.5 }, { "wrong", 0.5 }, { "button", 0.5 },
    };

    [Theory]
    [MemberData(nameof(Clips))]
    public void A_clip_of_play_is_short_and_peaks_at_or_under_minus_6_dBFS(string clip, double longest)
    {
        var samples = Wav.Read(Path.Combine(Repository.Content, "sounds", clip + ".wav"));
        // At 22050 samples a second, the limit of 0.08 s for the tap is 1764 samples, and the
        // lower bound of 0.02 s is 441.
        Assert.InRange(samples.Length / (double)Wav.Rate, 0.02, longest);
        // -6 dBFS is an amplitude of about 0.5 and -40 dBFS is 0.01, so a silent or nearly silent
        // file fails as well as a loud one.
        Assert.InRange(Decibels(Peak(samples)), -40, -6);
        // A clip that starts or stops away from silence clicks.
        Assert.True(Math.Abs(samples[0]) < 0.002 && Math.Abs(samples[^1]) < 0.002, $"{clip} starts at {samples[0]} and ends at {samples[^1]}");
    }

    [Fact]
    public void The_win_and_fireworks_sounds_stay_as_they_were()
    {
        // Regenerating the sounds must leave these two to the bit.
        Assert.Equal("e4b4da5aff28754bf9793bc446ee1a87b4396916dbb607d3507dd500fbc8102c", Sha256("win"));
        Assert.Equal("64799c6fae9c2afa68f00c23eb7d55a1aa5759c2cc78721497645d307ac5b855", Sha256("fireworks"));
    }

    [Fact]
    public void No_two_clips_share_a_pitch()
    {
        var names = new[] { "tap", "water", "hit", "declare", "wrong", "button", "win", "fireworks" };
        var pitches = names.ToDictionary(n => n, n => Wav.DominantHertz(Wav.Read(Path.Combine(Repository.Content, "sounds", n + ".wav"))));
        foreach (var a in names)
            foreach (var b in names.Where(b => string.CompareOrdinal(a, b) < 0))
            {
                // Twelve semitones make an octave, so a doubled frequency gives 12 whichever clip
                // is higher. The pitches lie on a quarter-tone grid, which makes 2.5 semitones
                // five steps of it.
                var semitones = Math.Abs(12 * Math.Log2(pitches[a] / pitches[b]));
                Assert.True(semitones >= 2.5, $"{a} ({pitches[a]:0} Hz) and {b} ({pitches[b]:0} Hz) are {semitones:0.0} semitones apart");
            }
    }

    // As fast as input can come: a loss, its fireworks three seconds later, a new match at once, a shot on water and
    // one on a ship, and the whole fleet declared, so the shot's report, the declarations and the win all start under the fireworks.
    [Fact]
    public void The_fastest_run_through_every_sound_never_reaches_full_scale()
    {
        // The draws are given twice because the new game below draws a second fleet in the same
        // harness.
        using var match = MatchHarness.Start(0, Draws(EasyDraws + "," + EasyDraws));
        match.DeclareWater();
        match.Frames(180);
        var fireworks = match.World.Audio.Log.Last();
        Assert.Equal("fireworks", fireworks.Clip.Name);
        match.Press("Canvas/Controls/NewGameButton");
        match.Frames(1);
        // Read again after the new game, since the cells must belong to the match now on the
        // board.
        var fleet = match.Fleet();
        var water = Enumerable.Range(0, match.Fields.tiles.Count).Where(i => !fleet.ContainsKey(i)).ToArray();
        match.Tap(water[0]);
        match.Tap(water[1]);
        match.Tap(water[2]);
        match.Tap(fleet.Keys.First());
        match.DeclareFleet();

        var log = match.World.Audio.Log;
        var heard = log.Select(p => p.Clip.Name).Distinct().Order(StringComparer.Ordinal).ToArray();
        // The log reaches back to the start of the harness, so "wrong" comes from the lost match.
        // This proves that the run really touched all eight clips before the mix is judged.
        Assert.Equal(new[] { "button", "declare", "fireworks", "hit", "tap", "water", "win", "wrong" }, heard);
        var win = log.Last(p => p.Clip.Name == "win");
        // Without this bound a slower run could spread the clips apart and pass with a quieter
        // mix.
        Assert.InRange(win.Time - fireworks.Time, 0, 1.0);

        // The plays before the fireworks ended seconds before them.
        var level = match.World.Audio.MasterLevel;
        var plays = log.SkipWhile(p => p.Time < fireworks.Time).ToArray();
        var mix = Wav.Mix(plays, level);
        var (peak, rms) = (Decibels(Peak(mix)), Decibels(Rms(mix)));
        output.WriteLine($"{plays.Length} plays over {mix.Length / (double)Wav.Rate:0.00} s at master level {level}: peak {peak:0.0} dBFS, RMS {rms:0.0} dBFS");
        output.WriteLine($"the same at full level: peak {Decibels(Peak(Wav.Mix(plays, 1f))):0.0} dBFS");
        Assert.True(peak <= 0, $"the mix peaks at {peak:0.0} dBFS");
    }

    [Fact]
    public void Any_three_clips_at_their_peaks_together_stay_under_full_scale()
    {
        var peaks = Directory.GetFiles(Path.Combine(Repository.Content, "sounds"), "*.wav").Select(f => Peak(Wav.Read(f))).OrderDescending().ToArray();
        Assert.True(peaks.Length >= 8, "the game has eight sounds");
        // A sum of waves can't exceed the sum of their peaks, so this is the worst case for three
        // different clips, whatever their timing. Peaks adding up to 2, for example, would need a
        // headroom of at most 0.5.
        var loudest = AudioQueue.Headroom * peaks.Take(3).Sum();
        output.WriteLine($"the three loudest peaks together: {Decibels(loudest):0.0} dBFS");
        Assert.True(loudest <= 1, $"the three loudest clips together reach {Decibels(loudest):0.0} dBFS");
    }

    [Fact]
    public void Every_clip_follows_the_volume_and_the_mute()
    {
        var audio = new AudioQueue();
        // The volume is held between 0 and 1 before the headroom scales it: 2 counts as 1, and -1
        // as silence. One queue goes through all the rows, so the row after the muted one also
        // shows that unmuting brings the level back.
        foreach (var (volume, muted, level) in new[] { (1f, false, AudioQueue.Headroom), (0.4f, false, 0.4f * AudioQueue.Headroom), (0.4f, true, 0f), (2f, false, AudioQueue.Headroom), (-1f, false, 0f) })
        {
            audio.Volume = volume;
            audio.Muted = muted;
            Assert.Equal(level, audio.MasterLevel);
        }
    }

    private static IReadOnlyList<int> Draws(string draws) => draws.Split(',').Select(int.Parse).ToArray();

    /// <summary>
    /// Hashes the whole file, so a changed header fails as surely as a changed sample.
    /// </summary>
    private static string Sha256(string clip) =>
        Convert.ToHexStringLower(SHA256.HashData(File.ReadAllBytes(Path.Combine(Repository.Content, "sounds", clip + ".wav"))));

    private static double Peak(float[] samples) => samples.Length == 0 ? 0 : samples.Max(s => Math.Abs((double)s));

    /// <summary>
    /// The divisor is at least 1, so an empty signal gives 0 instead of a division of zero by zero.
    /// </summary>
    private static double Rms(float[] samples) => Math.Sqrt(samples.Sum(s => (double)s * s) / Math.Max(1, samples.Length));

    /// <summary>
    /// The floor of 1e-9 makes silence read as -180 dB, where the logarithm of zero would be
    /// negative infinity.
    /// </summary>
    private static double Decibels(double amplitude) => 20 * Math.Log10(Math.Max(amplitude, 1e-9));
}

/// <summary>Reads the game's WAV files and mixes a log of plays the way the desktop device does.</summary>
internal static class Wav
{
    public const int Rate = 22050;

    /// <summary>The samples of a 16-bit mono file at the game's rate, as fractions of full scale.</summary>
    public static float[] Read(string path)
    {
        // The header is read strictly in order, so a file with an extra chunk before "data" fails
        // here. The sizes and rates that are read without a check only move the reader on to the
        // next field.
        using var r = new BinaryReader(File.OpenRead(path));
        Assert.Equal("RIFF", new string(r.ReadChars(4)));
        r.ReadInt32();
        Assert.Equal("WAVE", new string(r.ReadChars(4)));
        Assert.Equal("fmt ", new string(r.ReadChars(4)));
        Assert.Equal(16, r.ReadInt32());
        Assert.Equal((1, 1, Rate), (r.ReadInt16(), r.ReadInt16(), r.ReadInt32()));
        r.ReadInt32();
        r.ReadInt16();
        Assert.Equal(16, r.ReadInt16());
        Assert.Equal("data", new string(r.ReadChars(4)));
        var samples = new float[r.ReadInt32() / 2];
        // Dividing by 32768 maps the lowest 16-bit value to exactly -1 and the highest to just
        // under 1.
        for (var i = 0; i < samples.Length; i++) samples[i] = r.ReadInt16() / 32768f;
        return samples;
    }

    /// <summary>
    /// The device's output for these plays at this master level: one voice per clip, and a clip started again
    /// restarts its voice from the beginning, as the device plays a sound.
    /// </summary>
    public static float[] Mix(IReadOnlyList<AudioPlay> log, float level)
    {
        var clips = new Dictionary<string, float[]>(StringComparer.Ordinal);
        foreach (var play in log) clips.TryAdd(play.Clip.Name, Read(play.Clip.Path));
        // Time zero of the mix is the first play in the log, so the log must hold at least one
        // play: Min throws on an empty one.
        var start = log.Min(p => p.Time);
        var end = log.Max(p => p.Time + clips[p.Clip.Name].Length / (double)Rate);
        // Sized for each clip at full length, even one that is cut short. The extra sample leaves
        // room for starts that are rounded up.
        var mix = new float[(int)Math.Ceiling((end - start) * Rate) + 1];
        foreach (var (name, starts) in clips.Keys.Select(n => (n, log.Where(p => p.Clip.Name == n).Select(p => (int)Math.Round((p.Time - start) * Rate)).Distinct().Order().ToArray())))
        {
            var samples = clips[name];
            // With starts at 0 and 11025, a clip of 20000 samples sounds from 0 to 11024, then
            // again in full from 11025 to 31024.
            for (var k = 0; k < starts.Length; k++)
            {
                // A later start of the same clip cuts this one short; starts in one frame are one.
                var until = Math.Min(starts[k] + samples.Length, k + 1 < starts.Length ? starts[k + 1] : int.MaxValue);
                // Different clips add up here and nothing is clamped, so a mix that is too loud
                // shows as a peak above 1.
                for (var i = starts[k]; i < until; i++) mix[i] += level * samples[i - starts[k]];
            }
        }
        return mix;
    }

    /// <summary>The frequency, 60 Hz to 5 kHz in quarter tones, that holds most of the clip's energy.</summary>
    public static double DominantHertz(float[] samples)
    {
        // The power starts below zero so that the first frequency is always taken; a silent or
        // empty clip therefore gives 60 Hz.
        var (best, bestPower) = (0.0, -1.0);
        // There are 24 steps to the octave, so 60 Hz is followed by about 61.8 Hz. The top stays
        // below half the sample rate, 11025 Hz, above which a frequency can't be told from a lower
        // one.
        for (var hertz = 60.0; hertz < 5000; hertz *= Math.Pow(2, 1 / 24.0))
        {
            var coefficient = 2 * Math.Cos(2 * Math.PI * hertz / Rate);
            double s1 = 0, s2 = 0;
            // The Goertzel recurrence: it measures one frequency in a single pass with two running
            // values. The tuple assignment matters, as the new s2 must be the old s1.
            foreach (var x in samples) (s1, s2) = (x + coefficient * s1 - s2, s1);
            // The squared magnitude at this frequency, not divided by the clip's length. That is
            // enough to compare frequencies within one clip, but not the power of two clips.
            var power = s1 * s1 + s2 * s2 - coefficient * s1 * s2;
            if (power > bestPower) (best, bestPower) = (hertz, power);
        }
        return best;
    }
}
