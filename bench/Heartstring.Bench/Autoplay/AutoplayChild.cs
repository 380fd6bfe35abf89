/*
 * Plays the shipped levels in one process and prints its figures for AutoplayBench.RunChild, which
 * parses the prefixed lines into a ChildReport and takes a non-zero exit code as failure. Run
 * boots the game and hands it to Play for a single timed pass, or to PlayCounting for two passes
 * of which only the second is measured. PlayCounting sorts each counted frame into load, left out
 * or play, using flags that the level controller's events set while a step runs. The sampler and
 * the optional meter then tell what the play frames allocated.
 */
using System.Diagnostics;
using System.Globalization;
using Heartstring.Engine;

namespace Heartstring.Bench.Autoplay;

/// <summary>
/// The process the autoplay benchmark starts: it plays the game as the program does headless
/// (fixed 1/60 s frames, the built-in player, quitting after a number of wins) and prints its
/// figures as <c>autoplay.key=value</c> lines.
/// </summary>
internal static class AutoplayChild
{
    public const string Flag = "--autoplay-child", ColdMode = "cold", BytesMode = "bytes", SitesMode = "sites", Prefix = "autoplay.";
    private const float Frame = 1f / 60f;
    private const int SettleFrames = 3;
    /// <summary>Generous game time per level and pass (stops, shots, rides, the win screen), so a stuck run ends.</summary>
    private const int FramesPerLevel = 60 * 120;
    /// <summary>
    /// These cap only the lines printed; the totals reported as sites and collectionFrames go on
    /// counting past them.
    /// </summary>
    public const int SitesShown = 40, LeftOutShown = 10;

    public static int Run(string mode)
    {
        // Taking the process's own start time, not the time now, makes the cold factor include
        // runtime start-up and booting the game.
        var started = Process.GetCurrentProcess().StartTime;
        var data = Directory.CreateTempSubdirectory("hs-bench-").FullName;
        try
        {
            int levels = GameContent.Library.LevelNames.Count;
            int passes = mode == ColdMode ? 1 : 2;
            GameStatics.Reset();
            using var runner = new Runner(new RunnerOptions { DataFolder = data, EchoToStandardError = false });
            GameBoot.Start(runner, new LaunchOptions { Headless = true, Autoplay = true, QuitAfterLevels = passes * levels, DataDir = data });
            var loop = Stopwatch.StartNew();
            // With 10 levels in two passes the cap is 2 × 10 × 7200 = 144,000 frames.
            int cap = passes * levels * FramesPerLevel;
            // Only the sites mode gets a meter, and the same instance goes both to the runner and
            // to the loop that settles it after each step.
            bool done = mode == ColdMode ? Play(runner, cap) : PlayCounting(runner, levels, cap, mode == SitesMode ? runner.Meter = new AllocationMeter() : null);
            loop.Stop();
            if (!done) { Console.Error.WriteLine($"autoplay did not finish within {cap} frames"); return 1; }
            double simulated = runner.Clock.FrameCount * Frame;
            double wall = (DateTime.Now - started).TotalSeconds;
            Report("levels", levels);
            Report("frames", runner.Clock.FrameCount);
            Report("factor", simulated / wall);
            Report("steppedFactor", simulated / loop.Elapsed.TotalSeconds);
            return 0;
        }
        finally
        {
            // The runner is disposed on leaving the try block, before this runs; a folder that
            // still can't be removed must not turn a finished run into a failed one.
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
    }

    private static bool Play(Runner runner, int cap)
    {
        for (int i = 0; i < cap; i++)
        {
            if (runner.IsQuitRequested) return true;
            runner.Step(Frame);
        }
        return false;
    }

    // Every level twice: the first pass runs every path once, the second is counted. With a
    // meter, each counted play frame's allocations are also told by part of the frame.
    private static bool PlayCounting(Runner runner, int levels, int cap, AllocationMeter? meter)
    {
        var controller = LevelsController.Instance!;
        // A level may load within one frame: any frame that sees a load event, or follows one closely, is a load frame.
        bool loading = true, loadEvent = false;
        int settle = 0;
        controller.OnLevelLoadingStart += () => { loading = true; loadEvent = true; };
        controller.OnLevelLoaded += () => { loading = false; loadEvent = true; settle = SettleFrames; };
        AutoplayQuit? quit = null;

        long playBytes = 0, largest = 0, collectionBytes = 0;
        int playFrames = 0, allocating = 0, collectionFrames = 0, metFrames = 0;
        var watch = new CollectionWatch();
        var loads = new List<(int Frames, long Bytes)>();
        int loadFrames = 0;
        long loadBytes = 0;
        double slowestLoad = 0;
        bool wasLoading = false;
        var perLevel = new long[levels];
        var leftOut = new List<string>();
        using var sampler = new AllocationSampler();
        sampler.MarkThisThread();
        for (int i = 0; i < cap; i++)
        {
            if (runner.IsQuitRequested) break;
            quit ??= runner.FindFirst<AutoplayQuit>();
            // Read before the step, so the step that brings the last win of the first pass is
            // still uncounted. With 20 levels, counting starts on the frame after the 20th win.
            bool counted = quit != null && quit.Wins >= levels;
            bool inLoad = loading || settle > 0;
            loadEvent = false;
            var from = DateTime.UtcNow;
            long t0 = Stopwatch.GetTimestamp();
            // The watch must enclose both byte counts, or a pause beside one of them would go
            // unseen.
            watch.Begin();
            long before = GC.GetAllocatedBytesForCurrentThread();
            runner.Step(Frame);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            double ms = (Stopwatch.GetTimestamp() - t0) * 1000.0 / Stopwatch.Frequency;
            var to = DateTime.UtcNow;
            bool collected = watch.End();
            // The step may itself have begun or finished a load, which the value taken before it
            // could not show.
            inLoad |= loadEvent;
            // The frame that finishes a load doesn't use up a settle frame, so exactly the three
            // after it count as load frames too, unless another load event comes.
            if (settle > 0 && !loading && !loadEvent) settle--;
            bool countMoved = !inLoad && CollectionWatch.MayBeDrift(collected, bytes);
            if (counted && countMoved && leftOut.Count < LeftOutShown)
                leftOut.Add($"{GameContent.Library.LevelNames[quit!.Wins % levels]} frame {runner.Clock.FrameCount}: {bytes} B" + (meter != null ? " in " + meter.Pending() : ""));
            // Comes after Pending has been read for the left-out line, and settles the meter each
            // frame so that it holds only counted play frames.
            if (!counted || inLoad || countMoved) meter?.Discard();
            else meter?.Commit();
            if (!counted) continue;
            if (inLoad)
            {
                loadFrames++; loadBytes += bytes;
                slowestLoad = Math.Max(slowestLoad, ms);
                wasLoading = true;
                continue;
            }
            // The first play frame after a run of load frames closes that run as one load.
            if (wasLoading) { loads.Add((loadFrames, loadBytes)); loadFrames = 0; loadBytes = 0; wasLoading = false; }
            playFrames++;
            if (collected) metFrames++;
            // A left-out frame stays in playFrames, but its bytes go to collectionBytes alone.
            if (countMoved) { collectionFrames++; collectionBytes += bytes; continue; }
            playBytes += bytes;
            sampler.Counted(from, to);
            // With 20 levels, 23 wins give index 3, the fourth level.
            perLevel[quit!.Wins % levels] += bytes;
            if (bytes > 0) allocating++;
            largest = Math.Max(largest, bytes);
        }
        if (!runner.IsQuitRequested) return false;
        // Tuples sort by frames first, so the middle entry gives the median frames only; the bytes
        // need their own sort below.
        loads.Sort();
        Report("playFrames", playFrames);
        Report("playBytes", playBytes);
        Report("allocatingFrames", allocating);
        Report("largestFrame", largest);
        Report("collectionFrames", collectionFrames);
        Report("collectionBytes", collectionBytes);
        Report("metFrames", metFrames);
        for (int i = 0; i < leftOut.Count; i++) Report("leftOut" + i, leftOut[i]);
        Report("loads", loads.Count);
        Report("loadFrames", loads.Count > 0 ? loads[loads.Count / 2].Frames : 0);
        var loadByteList = loads.Select(l => l.Bytes).Order().ToList();
        Report("loadBytes", loadByteList.Count > 0 ? loadByteList[loadByteList.Count / 2] : 0);
        Report("slowestLoadMs", slowestLoad);
        var names = GameContent.Library.LevelNames;
        var worst = Enumerable.Range(0, levels).Where(l => perLevel[l] > 0).OrderByDescending(l => perLevel[l]).Take(5)
            .Select(l => $"{names[l]} {perLevel[l] / 1024.0:F1} kB");
        Report("worst", string.Join(", ", worst.DefaultIfEmpty("none")));
        Thread.Sleep(200); // the last samples
        Report("types", sampler.Top(12));
        if (meter != null)
        {
            var sites = meter.Sites();
            Report("sites", sites.Count);
            for (int i = 0; i < Math.Min(SitesShown, sites.Count); i++) Report("site" + i, sites[i]);
        }
        return true;
    }

    /// <summary>
    /// The invariant culture matches the parent's parsing of numbers. A value may contain an equals
    /// sign, since the parent splits at the first, but not a line break.
    /// </summary>
    private static void Report(string key, object value) =>
        Console.WriteLine(Prefix + key + "=" + Convert.ToString(value, CultureInfo.InvariantCulture));
}
