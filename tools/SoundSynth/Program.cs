/*
 * Renders the sounds in the asset table, checks them and writes them as WAV files in two passes.
 * The first pass normalizes each track, turns it into 16-bit samples and collects the problems
 * AssetChecks finds. The second runs only if that list is empty, so one bad sound leaves the
 * existing files of all of them untouched. Exit code 2 means bad arguments or no repository found,
 * 1 failed checks and 0 success or help.
 */
using System.Globalization;
using SoundSynth;

// Renders every game sound into assets/AUDIO (or the folder given as the only argument).
// Output is fully deterministic: fixed seeds, no clock, no dithering.

const double TargetPeakDb = -3.0;

if (args.Length > 1 || (args.Length == 1 && args[0] is "-h" or "--help"))
{
    Console.WriteLine("usage: dotnet run --project tools/SoundSynth [output-folder]");
    Console.WriteLine("default output folder: <repo>/assets/AUDIO (repo = folder holding ZorblyTouch.slnx)");
    return args.Length > 1 ? 2 : 0;
}

string outputDir;
if (args.Length == 1)
{
    outputDir = Path.GetFullPath(args[0]);
}
else
{
    // The program's own folder is tried second, which covers a run started from outside the
    // repository with a build that lies inside it.
    string? root = RepoRoot.Find(Environment.CurrentDirectory) ?? RepoRoot.Find(AppContext.BaseDirectory);
    if (root is null)
    {
        Console.Error.WriteLine("Could not find ZorblyTouch.slnx above the current folder; pass an output folder.");
        return 2;
    }
    outputDir = Path.Combine(root, "assets", "AUDIO");
}

// The two numbers are the shortest and longest length in seconds that AssetChecks accepts, not the
// length rendered: MUSIC renders 25.6 s within 24 to 32.
Asset[] assets =
[
    new("BUTTONCLICK.wav", 0.060, 0.090, false, Sfx.ButtonClick),
    new("PANEL.wav", 0.150, 0.250, false, Sfx.Panel),
    new("DEAD.wav", 0.600, 0.900, false, Sfx.Dead),
    new("STAR.wav", 0.250, 0.350, false, Sfx.Star),
    new("SPAWN.wav", 0.500, 0.700, false, Sfx.Spawn),
    new("FINISH.wav", 1.200, 1.500, false, Sfx.Finish),
    new("MUSIC.wav", 24.0, 32.0, true, Music.Render),
];

var rendered = new List<(Asset Asset, short[] Pcm, int SampleRate)>();
var failures = new List<string>();
foreach (var asset in assets)
{
    var track = asset.Render();
    // Must come before ToPcm16, since the check compares the peak of the 16-bit samples with
    // TargetPeakDb.
    track.NormalizeTo(TargetPeakDb);
    var pcm = track.ToPcm16();
    failures.AddRange(AssetChecks.Run(asset, pcm, track.SampleRate, TargetPeakDb).Select(f => $"{asset.FileName}: {f}"));
    rendered.Add((asset, pcm, track.SampleRate));
}

if (failures.Count > 0)
{
    foreach (string failure in failures) Console.Error.WriteLine(failure);
    Console.Error.WriteLine("Nothing written.");
    return 1;
}

Directory.CreateDirectory(outputDir);
Console.WriteLine($"Writing to {outputDir}");
foreach (var (asset, pcm, sampleRate) in rendered)
{
    byte[] bytes = Wav.EncodeMono16(pcm, sampleRate);
    File.WriteAllBytes(Path.Combine(outputDir, asset.FileName), bytes);
    var level = AssetChecks.Measure(pcm);
    // The invariant culture keeps the decimal point the same on every machine.
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"  {asset.FileName,-16} {sampleRate,5} Hz  {(double)pcm.Length / sampleRate,7:F3} s  {bytes.Length,8} bytes  peak {level.PeakDb,6:F2} dBFS  rms {level.RmsDb,6:F2} dBFS"));
}
return 0;

sealed record Asset(string FileName, double MinSeconds, double MaxSeconds, bool Loops, Func<Track> Render);

static class RepoRoot
{
    public static string? Find(string start)
    {
        for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "ZorblyTouch.slnx"))) return dir.FullName;
        }
        return null;
    }
}

static class AssetChecks
{
    /// <summary>Peak and RMS in dBFS, relative to 16-bit full scale (32768).</summary>
    public static (double PeakDb, double RmsDb) Measure(short[] pcm)
    {
        int peak = 0;
        double sumSquares = 0;
        foreach (short s in pcm)
        {
            // The cast matters: Math.Abs on the short -32768 throws, while as an int it gives
            // 32768, which is 0 dBFS.
            peak = Math.Max(peak, Math.Abs((int)s));
            sumSquares += (double)s * s;
        }
        // Max avoids 0 / 0 for an empty array, which then measures as minus infinity.
        double rms = Math.Sqrt(sumSquares / Math.Max(1, pcm.Length));
        return (Dsp.GainToDb(peak / 32768.0), Dsp.GainToDb(rms / 32768.0));
    }

    /// <summary>Returns a description of every problem found; empty when the asset is fine.</summary>
    public static IEnumerable<string> Run(Asset asset, short[] pcm, int sampleRate, double targetPeakDb)
    {
        double seconds = (double)pcm.Length / sampleRate;
        if (seconds < asset.MinSeconds || seconds > asset.MaxSeconds)
            yield return $"length {seconds:F3} s outside {asset.MinSeconds}-{asset.MaxSeconds} s";

        var (peakDb, _) = Measure(pcm);
        // A silent track has a peak of minus infinity, so it fails here as well.
        if (Math.Abs(peakDb - targetPeakDb) > 0.05)
            yield return $"peak {peakDb:F2} dBFS, wanted {targetPeakDb} dBFS";
        if (pcm.Any(s => s is short.MaxValue or short.MinValue))
            yield return "clipped samples";

        if (asset.Loops)
        {
            // The step from the last sample back to the first should look like any other step.
            double meanStep = 0;
            for (int i = 1; i < pcm.Length; i++) meanStep += Math.Abs(pcm[i] - pcm[i - 1]);
            meanStep /= pcm.Length - 1;
            int seam = Math.Abs(pcm[0] - pcm[^1]);
            // The limit is four times the mean step but at least 64, so quiet tracks aren't failed
            // over tiny steps: a mean of 10 allows 64, a mean of 200 allows 800.
            if (seam > Math.Max(64, 4 * meanStep))
                yield return $"loop seam jumps {seam} (mean step {meanStep:F1})";
        }
        else
        {
            // One-shots must start and end in silence so they never click.
            if (pcm[0] != 0 || pcm[^1] != 0)
                yield return $"does not start and end at zero (first {pcm[0]}, last {pcm[^1]})";
        }
    }
}
