using System.Diagnostics;
using System.Globalization;
using Heartstring.Desktop.Audio;

namespace Heartstring.Bench.Sound;

/// <summary>
/// The mix by numbers. Each world's music track: how long it takes to make, how long it runs
/// before it repeats (at least 30 s) and its share of energy below 80 Hz (at most 25 %). Then the
/// game itself (the program built beside the benchmark) plays three levels headless with
/// --record-audio, and the recording is measured: integrated loudness (-16 LUFS ± 2, K-weighted
/// and gated), sample peak (at most -1 dBFS), clipped samples (none) and the closest two coin
/// ticks of its cue list (at least 40 ms apart). Misses when any figure does.
/// </summary>
public sealed class MixBench : IBench
{
    private const double TargetLufs = -16, LufsTolerance = 2, MostPeakDb = -1, LeastTrackSeconds = 30, MostLowShare = 0.25, LeastTickGap = 0.04;

    public string Name => "Mix";

    public bool Run(TextWriter output)
    {
        bool ok = true;
        foreach (var song in MusicSongs.All)
        {
            var clock = Stopwatch.StartNew();
            var track = MusicSynth.Track(song.World);
            double made = clock.Elapsed.TotalSeconds;
            double seconds = track.Length / 2.0 / MusicSynth.SampleRate;
            double share = BandShare.Below(track, MusicSynth.SampleRate, 80);
            bool fine = seconds >= LeastTrackSeconds && share <= MostLowShare;
            ok &= fine;
            output.WriteLine(F($"music {song.World,-7} {seconds,5:0.0} s before it repeats, {share * 100,4:0.0} % of its energy below 80 Hz, made in {made:0.00} s{(fine ? "" : "  MISSED")}"));
        }

        var folder = Directory.CreateTempSubdirectory("hs-mix-").FullName;
        try
        {
            var wav = Path.Combine(folder, "mix.wav");
            var program = Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "Heartstring.exe" : "Heartstring");
            var start = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { "--headless", "--autoplay", "--quit-after-levels", "3", "--record-audio", wav, "--data-dir", Path.Combine(folder, "data") })
                start.ArgumentList.Add(a);
            using (var p = Process.Start(start)!)
            {
                p.StandardOutput.ReadToEnd();
                string err = p.StandardError.ReadToEnd();
                p.WaitForExit();
                if (p.ExitCode != 0) { output.WriteLine($"the three-level run failed (exit {p.ExitCode}): {err.Trim()}"); return false; }
            }
            var samples = ReadStereo(wav);
            double lufs = LoudnessMeter.Measure(samples, SoftwareMixer.SampleRate);
            float peak = samples.Length > 0 ? samples.Max(MathF.Abs) : 0f;
            double peakDb = 20 * Math.Log10(peak);
            long clipped = samples.LongCount(s => MathF.Abs(s) >= 32767f / 32768f);
            double closest = ClosestTicks(AudioRecorder.CuesPath(wav), out int ticks);
            bool loud = Math.Abs(lufs - TargetLufs) <= LufsTolerance, under = peakDb <= MostPeakDb, spaced = closest >= LeastTickGap - 1e-6;
            output.WriteLine(F($"three levels: {samples.Length / 2.0 / SoftwareMixer.SampleRate:0.0} s, {lufs:0.0} LUFS integrated (target {TargetLufs} ± {LufsTolerance}){(loud ? "" : "  MISSED")}"));
            output.WriteLine(F($"  sample peak {peakDb:0.0} dBFS (at most {MostPeakDb}){(under ? "" : "  MISSED")}, {clipped} samples clipped{(clipped == 0 ? "" : "  MISSED")}"));
            output.WriteLine(F($"  {ticks} coin ticks, the closest two {closest * 1000:0} ms apart (at least {LeastTickGap * 1000:0}){(spaced ? "" : "  MISSED")}"));
            ok &= loud && under && clipped == 0 && spaced;
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
        return ok;
    }

    private static string F(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);

    // The interleaved samples of the recorder's 16-bit stereo file, -1..1.
    private static float[] ReadStereo(string path)
    {
        var b = File.ReadAllBytes(path);
        int data = BitConverter.ToInt32(b, 40);
        var s = new float[data / 2];
        for (int i = 0; i < s.Length; i++) s[i] = BitConverter.ToInt16(b, 44 + 2 * i) / 32768f;
        return s;
    }

    private static double ClosestTicks(string cues, out int ticks)
    {
        var times = new List<double>();
        foreach (var line in File.ReadLines(cues))
        {
            var f = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (f.Length > 1 && f[0] != "#" && f[1] == SoundNames.CoinTick) times.Add(double.Parse(f[0], CultureInfo.InvariantCulture));
        }
        ticks = times.Count;
        times.Sort();
        double closest = double.PositiveInfinity;
        for (int i = 1; i < times.Count; i++) closest = Math.Min(closest, times[i] - times[i - 1]);
        return closest;
    }
}
