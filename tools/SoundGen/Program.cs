/*
 * Runs each recipe in Clips.All, saves it as a WAV and prints its length, peak and RMS level. The
 * arguments are checked and the output folder settled first, then clips are made, normalised,
 * written and measured one at a time. The exit code is 0 on success or help, and 2 on bad
 * arguments or when no default folder is found.
 */
using System.Globalization;
using Brinzo.SoundGen;

// Synthesises the game's sound effects. Same seeds, same bytes: rerunning only rewrites
// identical files, so a diff in assets/sounds always means a recipe changed.

const string Usage = "usage: dotnet run --project tools/SoundGen -- [OUTPUT_DIR]   (default: <repo>/assets/sounds)";

if (args.Length > 1 || args.Any(a => a.StartsWith('-')))
{
    bool help = args.Length == 1 && args[0] is "-h" or "--help";
    (help ? Console.Out : Console.Error).WriteLine(Usage);
    return help ? 0 : 2;
}

string? outDir = args.Length == 1 ? args[0] : DefaultOutputDir();
if (outDir is null)
{
    Console.Error.WriteLine("SoundGen: no Brinzo.slnx found above the current or the tool's folder; give OUTPUT_DIR.");
    return 2;
}

Directory.CreateDirectory(outDir);
var inv = CultureInfo.InvariantCulture;
Console.WriteLine($"{"file",-12} {"seconds",8} {"peak dBFS",10} {"rms dBFS",9}");
foreach (Clip clip in Clips.All)
{
    double[] samples = clip.Make();
    // Scales the array in place, so it must come before both the write and the measuring.
    Dsp.NormalisePeak(samples, clip.PeakDb);
    WavFile.Write(Path.Combine(outDir, clip.FileName), samples);

    double rms = Math.Sqrt(samples.Sum(v => v * v) / samples.Length);
    Console.WriteLine(string.Format(inv, "{0,-12} {1,8:F3} {2,10:F2} {3,9:F2}",
        clip.FileName, samples.Length / Dsp.Fs, 20 * Math.Log10(Dsp.Peak(samples)), 20 * Math.Log10(rms)));
}
Console.WriteLine($"wrote {Clips.All.Count} clips to {Path.GetFullPath(outDir)}");
return 0;

static string? DefaultOutputDir()
{
    foreach (string start in new[] { Environment.CurrentDirectory, AppContext.BaseDirectory })
    {
        // Climbs from each start to the root; the current directory wins when both lead to a
        // Brinzo.slnx.
        for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Brinzo.slnx")))
                return Path.Combine(dir.FullName, "assets", "sounds");
        }
    }
    return null;
}
