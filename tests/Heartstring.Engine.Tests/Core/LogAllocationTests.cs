/*
 * Checks that Log writes the right text to its file and window while allocating no managed memory
 * once it is warm. The measuring tests first log enough to reach a steady state, then compare the
 * current thread's allocated bytes before and after more lines, inside QuietCount.Begin. Files are
 * read only after the log is disposed, while the window can still be read then. Tests that pass
 * null as the directory look only at the window or at a listener.
 */
using Heartstring.Engine;

namespace Heartstring.Engine.Tests.Core;

[Collection(AllocationMeasurements.Name)]
public sealed class LogAllocationTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so each gets its own directory and reads only its
    /// own lines.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "hs-logalloc-" + Guid.NewGuid().ToString("N"));

    public LogAllocationTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private enum Outcome { Good, Bad }

    private sealed class Counted
    {
        /// <summary>
        /// Shows whether the log turned the value into text at all, even if that text was then
        /// thrown away.
        /// </summary>
        public int Formatted;
        public override string ToString() { Formatted++; return "counted"; }
    }

    [Fact]
    public void Formatted_lines_read_as_before_and_cost_nothing_once_their_text_has_been_seen()
    {
        var log = new Log(_dir, false);
        var name = "Ann";
        // Covers a number with a string, an enum, and a number with a format. Called with 0 to 3
        // it gives only ten different texts: four shots, two results and four speeds.
        void Lines(int shot)
        {
            log.Info($"shot {shot} at '{name}'");
            log.Info($"MATCH RESULT{(shot % 2 == 0 ? Outcome.Good : Outcome.Bad)}");
            log.Info($"speed {shot * 0.5f:0.00}");
        }
        // Warm: every text seen once, and the window full (it hands its oldest node on from then).
        for (int i = 0; i < Log.WindowCapacity; i++) Lines(i % 4);
        long before;
        using (QuietCount.Begin())
        {
            before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 200; i++) Lines(i % 4);
            // The difference is worked out before Assert.Equal runs, so the assert's own
            // allocations are not counted.
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        log.Dispose();

        var expected = new List<string>();
        // One running index covers both loops above, although the second starts again at 0. The
        // two agree only while Log.WindowCapacity is a multiple of 4.
        for (int i = 0; i < Log.WindowCapacity + 200; i++)
            expected.AddRange(new[] { $"INFO shot {i % 4} at 'Ann'", $"INFO MATCH RESULT{(i % 2 == 0 ? "Good" : "Bad")}", "INFO speed " + (i % 4 * 0.5f).ToString("0.00") });
        Assert.Equal(expected, File.ReadAllLines(Path.Combine(_dir, Log.FileName)));
        var window = log.WindowLines.ToArray();
        Assert.Equal(Log.WindowCapacity, window.Length);
        // The window keeps only the newest lines, and without the level prefix that the file has.
        Assert.Equal(expected.Skip(expected.Count - Log.WindowCapacity).Select(t => t["INFO ".Length..]), window.Select(l => l.Value));
        Assert.All(window, l => Assert.Equal(("Info", "Log", LogLevel.Info), (l.Key, l.Category, l.Level)));
    }

    /// <summary>
    /// Covers a named combination (Both), one without a name (Left with Top) and, through the cast
    /// below, a value with no flag defined.
    /// </summary>
    [Flags]
    private enum Marks { None = 0, Left = 1, Right = 2, Both = Left | Right, Top = 4 }

    [Fact]
    public void An_enum_in_a_line_reads_as_the_runtime_writes_it_and_costs_nothing_after_a_collection()
    {
        var log = new Log(_dir, false);
        for (int i = 0; i < Log.WindowCapacity; i++) log.Info($"MATCH RESULT{Outcome.Good}");
        GC.Collect(2, GCCollectionMode.Forced, blocking: true);
        GC.WaitForPendingFinalizers();
        GC.Collect(2, GCCollectionMode.Forced, blocking: true); // the runtime lets its own name tables go
        using (QuietCount.Begin())
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            log.Info($"MATCH RESULT{Outcome.Good}");
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        // 7 has no name in Outcome, so the line must show the number.
        var odd = new[] { (Outcome)7, Outcome.Bad };
        var marks = new[] { Marks.None, Marks.Both, Marks.Left | Marks.Top, (Marks)8 };
        foreach (var o in odd) log.Info($"outcome {o}");
        foreach (var m in marks) log.Info($"marks {m}");
        log.Dispose();
        var expected = odd.Select(o => $"INFO outcome {o}").Concat(marks.Select(m => $"INFO marks {m}"));
        Assert.Equal(expected, File.ReadAllLines(Path.Combine(_dir, Log.FileName)).TakeLast(odd.Length + marks.Length));
        // The list above takes its text from ToString; these literals pin down what that text is.
        Assert.Equal(new[] { "INFO marks None", "INFO marks Both", "INFO marks Left, Top", "INFO marks 8" }, expected.TakeLast(4));
    }

    [Fact]
    public void Informational_lines_switched_off_format_nothing_write_nothing_and_allocate_nothing()
    {
        var log = new Log(_dir, false) { InfoEnabled = false };
        int heard = 0;
        log.LineWritten += _ => heard++;
        var counted = new Counted();
        long before;
        using (QuietCount.Begin())
        {
            before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 100; i++)
            {
                // The interpolated text must not be built while the level is off, otherwise
                // counted.Formatted would rise.
                log.Info($"value {counted} {i}");
                log.Info("plain");
            }
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        // A warning still gets through, which shows that the listener and the file work and that
        // the silence before came from the switch.
        log.Warning("still kept");
        log.Dispose();

        Assert.Equal(0, counted.Formatted);
        Assert.Equal(1, heard);
        Assert.Equal(new[] { "WARNING still kept" }, File.ReadAllLines(Path.Combine(_dir, Log.FileName)));
    }

    [Theory]
    [InlineData(false, Log.WindowCapacity)]
    [InlineData(true, 20)] // with room made at start, from the first lines on: the window is far from full
    public void Ever_new_lines_read_as_written_and_cost_nothing_once_the_window_has_turned_over(bool roomMade, int warm)
    {
        var log = new Log(_dir, false);
        if (roomMade) log.MakeRoomForNewLines();
        int shot = 0;
        void Lines(int i)
        {
            // The number goes up with each call, so this text has never been seen before and
            // cannot be reused from an earlier line.
            log.Info($"Autoplay: shot {++shot} at 'Ann'");
            if (i % 2 == 0) log.Info("a constant line");
            else log.Info($"speed {i % 3}");
        }
        for (int i = 0; i < warm; i++) Lines(i);
        using (QuietCount.Begin())
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 300; i++) Lines(i);
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        log.Dispose();

        // i starts again at 0 for the measured lines while n runs on through both parts, just as
        // shot does.
        var expected = Enumerable.Range(0, warm).Concat(Enumerable.Range(0, 300))
            .SelectMany((i, n) => new[] { $"INFO Autoplay: shot {n + 1} at 'Ann'", i % 2 == 0 ? "INFO a constant line" : $"INFO speed {i % 3}" })
            .ToList();
        Assert.Equal(expected, File.ReadAllLines(Path.Combine(_dir, Log.FileName)));
        Assert.Equal(expected.TakeLast(Log.WindowCapacity).Select(t => t["INFO ".Length..]), log.WindowLines.Select(l => l.Value));
        Assert.All(log.WindowLines, l => Assert.Equal(("Info", "Log", LogLevel.Info, Log.White), (l.Key, l.Category, l.Level, l.Colour)));
    }

    [Fact]
    public void With_the_store_full_warnings_and_lines_take_each_others_lines_and_keep_their_own_look()
    {
        var log = new Log(null, false);
        // The strings are made in advance so that building them does not count as the log's
        // allocation.
        var fillers = Enumerable.Range(0, 1100).Select(i => $"filler {i}").ToArray();
        var warnings = Enumerable.Range(0, 2000).Select(i => $"warning {i}").ToArray();
        foreach (var f in fillers) log.Info(f); // the store of texts full
        int n = 0;
        void Lines()
        {
            log.Warning(warnings[n % warnings.Length]);
            log.Info($"shot {n++}");
        }
        // Twice round the window: a line first made for a warning's string gets its own characters once.
        for (int i = 0; i < 2 * Log.WindowCapacity; i++) Lines();
        using (QuietCount.Begin())
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 300; i++) Lines();
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        var window = log.WindowLines.ToArray();
        for (int i = 0; i < window.Length; i += 2)
        {
            // The window holds pairs, a warning and then its shot, ending with number n - 1. With
            // 8 lines and n at 100, i = 0 gives 96 and i = 6 gives 99. The expected warning does
            // not wrap round, so n must not exceed the 2000 warnings made.
            int k = n - window.Length / 2 + i / 2;
            Assert.Equal(($"warning {k}", "Warning", Log.Yellow, LogLevel.Warning), (window[i].Value, window[i].Key, window[i].Colour, window[i].Level));
            Assert.Equal(($"shot {k}", "Info", Log.White, LogLevel.Info), (window[i + 1].Value, window[i + 1].Key, window[i + 1].Colour, window[i + 1].Level));
        }
    }

    [Fact]
    public void A_line_handed_to_a_listener_keeps_its_text_after_it_has_left_the_window()
    {
        var log = new Log(null, false);
        // Fills the window while nobody listens, so the log is already reusing old lines when the
        // listener arrives.
        for (int i = 0; i < Log.WindowCapacity; i++) log.Info($"unheard {i}");
        var heard = new List<LogLine>();
        log.LineWritten += heard.Add;
        for (int i = 0; i < 3 * Log.WindowCapacity; i++) log.Info($"shot {i}");
        Assert.Equal(Enumerable.Range(0, 3 * Log.WindowCapacity).Select(i => $"shot {i}"), heard.Select(l => l.Value));
        // A line reused after being handed out would appear twice in the list, both times with its
        // later text.
        Assert.Equal(3 * Log.WindowCapacity, heard.Distinct().Count());
    }

    [Fact]
    public void The_line_that_fills_the_run_s_file_allocates_nothing_and_leaves_the_notice()
    {
        var log = new Log(_dir, false);
        const string text = "a line the game writes again and again, long enough to fill the file soon";
        long most = 0;
        using (QuietCount.Begin())
        {
            // Goes on for 1024 past the limit, so the line that fills the file falls inside the
            // loop and lines after it are measured too.
            for (long written = 0; written < Log.MaxRunBytes + 1024; written += text.Length + 6)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                log.Info(text);
                // Measured line by line so that a single costly one shows up. The first is left
                // out because its text is new to the log.
                if (written > 0) most = Math.Max(most, GC.GetAllocatedBytesForCurrentThread() - before);
            }
        }
        log.Dispose();
        Assert.Equal(0, most);
        Assert.EndsWith("later lines are only in the log window.", File.ReadLines(Path.Combine(_dir, Log.FileName)).Last());
    }
}
