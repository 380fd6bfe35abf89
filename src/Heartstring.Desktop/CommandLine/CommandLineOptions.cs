/*
 * Declares the command line's options once as static fields, shared by the parser, the help text
 * and the reader. The static constructor gives the numeric options and the window size their
 * parsers and adds the accepted ranges to their help. App.Run then calls CreateCommand, parses the
 * arguments and stops with exit code 2 if any parser added an error. Only after that does its
 * action ask IconPath whether just an icon is wanted, and otherwise turn the result into
 * LaunchOptions through Read. Rules that join several options, or need the disk, are checked later
 * in App.Launch.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;

namespace Heartstring.Desktop.CommandLine;

/// <summary>The program's options and how they become <see cref="LaunchOptions"/>.</summary>
public static class CommandLineOptions
{
    private static readonly Option<bool> Headless = new("--headless") { Description = "Run without a window or sound device; frames are simulated at 1/60 s as fast as the machine goes." };
    /// <summary>
    /// Nullable, so that leaving the option out reads as null and stays distinct from any number
    /// typed.
    /// </summary>
    private static readonly Option<int?> Frames = new("--frames") { Description = "Quit after N frames.", HelpName = "N" };
    /// <summary>
    /// The default folder is worked out as the class initialises, because the help text shows it;
    /// Read asks for it again when it needs it.
    /// </summary>
    private static readonly Option<string?> DataDir = new("--data-dir") { Description = "Folder for the save, log and analytics files (default: " + DataFolder.Default() + ").", HelpName = "DIR" };
    private static readonly Option<int?> Level = new("--level") { Description = "Set the saved level index (0 is the first level) before the game starts.", HelpName = "N" };
    /// <summary>
    /// The factory supplies 1 when the option is absent; a plain float default would be 0, at which
    /// the game stands still.
    /// </summary>
    private static readonly Option<float> TimeScale = new("--time-scale") { Description = "Game speed: 1 is normal, 0.5 half speed, 0 stands still.", HelpName = "X", DefaultValueFactory = _ => 1f };
    private static readonly Option<string?> Screenshot = new("--screenshot") { Description = "Save a PNG of the last frame (needs the window).", HelpName = "FILE" };
    /// <summary>
    /// The parser accepts this together with --headless; App.Launch refuses the pair afterwards
    /// with exit code 2, as it does for --screenshot.
    /// </summary>
    private static readonly Option<(int Width, int Height)?> WindowSize = new("--window") { Description = "Open the window at this size in pixels (default: where and as large as it was last closed).", HelpName = "WxH" };
    /// <summary>
    /// When given, App.Run writes the icon and starts no game. Of the other options only --data-dir
    /// still matters then, as the icon's path is checked against that folder.
    /// </summary>
    private static readonly Option<string?> WriteIcon = new("--write-icon") { Description = "Write the game's icon as a PNG and quit (the package's desktop entry uses it).", HelpName = "FILE" };
    private static readonly Option<string?> Scene = new("--scene") { Description = "Start a named scene instead of the main scene.", HelpName = "NAME" };
    private static readonly Option<bool> Dev = new("--dev") { Description = "Show the developer tools." };
    private static readonly Option<bool> Autoplay = new("--autoplay") { Description = "A built-in player plays the levels." };
    private static readonly Option<string?> RecordAudio = new("--record-audio") { Description = "Write the game's sound, mixed frame by frame in game time, to a stereo 44.1 kHz WAV file (headless too), with a list of the sounds' times beside it.", HelpName = "FILE.wav" };
    /// <summary>
    /// The last sentence is left open on purpose: WholeNumber appends the range, so help ends with
    /// "outside 0 to 2147483647."
    /// </summary>
    private static readonly Option<int?> Seed = new("--seed") { Description = "Seed the game's random draws (coin bursts, idle motion, effects); the same seed, content, screen size and input repeat a run frame for frame. Without it a seed is picked and written to log.txt. Bad options (exit code 2) outside", HelpName = "N" };
    private static readonly Option<string?> Content = new("--content") { Description = "Play from this content folder (levels/index.json, the level plans and documents) instead of the shipped one; it is checked as the shipped content is. With --dev a plan or document saved there reloads the current level within a second, and a mistake shows on screen while the last good level plays on. Exit code 2 when DIR has no levels/index.json, 1 when a document does not load (headless).", HelpName = "DIR" };
    private static readonly Option<string?> RecordInput = new("--record-input") { Description = "Write the run's input, frame by frame, with its seed, screen size and state digests, to a file that --replay plays back (JSON lines). Exit code 2 when FILE cannot be written or is the game's own data.", HelpName = "FILE" };
    private static readonly Option<string?> Replay = new("--replay") { Description = "Play back a recording made with --record-input (headless, or in a window of the recorded size) on a fresh temporary data folder unless --data-dir is given, checking every frame's digest. Exit code 4 when a frame differs (the first one is reported) or the recording is of another version or other content, 2 when FILE is no readable recording.", HelpName = "FILE" };
    private static readonly Option<int?> QuitAfterLevels = new("--quit-after-levels") { Description = "Quit once N levels have been won.", HelpName = "N" };

    /// <summary>The range of game speeds <c>--time-scale</c> takes: past 20 a frame's steps outrun the physics.</summary>
    public const float MaxTimeScale = 20f;

    /// <summary>
    /// Runs once, after the field initialisers above. The helpers append to each Description, so
    /// calling them from CreateCommand instead would repeat the range in the help each time a
    /// command is made.
    /// </summary>
    static CommandLineOptions()
    {
        WholeNumber(Frames, 1, int.MaxValue);
        WholeNumber(Level, 0, int.MaxValue);
        WholeNumber(QuitAfterLevels, 1, int.MaxValue);
        // App.PickSeed draws from 0 up to but not including int.MaxValue, so a seed it picked and
        // logged is accepted here.
        WholeNumber(Seed, 0, int.MaxValue);
        WindowSize.CustomParser = r =>
        {
            var size = WindowPlacement.ParseSize(r.Tokens[0].Value, out var problem);
            // Adding the error is what rejects the option: a null size alone would read as
            // --window not given.
            if (size == null) r.AddError(problem!);
            return size;
        };
        WindowSize.Description += $" From {WindowPlacement.MinWidth}x{WindowPlacement.MinHeight} to {WindowPlacement.MaxSide}x{WindowPlacement.MaxSide}.";
        PlainDecimal(TimeScale, 0f, MaxTimeScale);
    }

    // Every number on the command line is read one way: plain digits, no sign, no exponent, no
    // separators (so "1,5" is not 15 and "1,000" not 1000), inside a range that --help states.
    private static void WholeNumber(Option<int?> option, int min, int max)
    {
        option.Description += $" {min} to {max}.";
        option.CustomParser = r =>
        {
            var t = r.Tokens[0].Value;
            // NumberStyles.None also refuses surrounding spaces. "007" gives 7, while "-1", "1e3"
            // and the too large "99999999999" fail TryParse and get the same message as a number
            // out of range.
            if (int.TryParse(t, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n >= min && n <= max) return n;
            r.AddError($"{option.Name} takes a whole number from {min} to {max}, not '{t}'.");
            return null;
        };
    }

    private static void PlainDecimal(Option<float> option, float min, float max)
    {
        option.Description += $" {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}.";
        option.CustomParser = r =>
        {
            var t = r.Tokens[0].Value;
            // Both bounds are included, so 0 and 20 pass and "20.5" does not. The digit check
            // comes first because float.TryParse can also accept words such as "Infinity",
            // whatever the number style.
            if (IsPlainDecimal(t) && float.TryParse(t, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var x) && x >= min && x <= max) return x;
            r.AddError($"{option.Name} takes a decimal number from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)} (with a point, as 1.5), not '{t}'.");
            // The parser must return some float; the error just added makes App.Run quit before
            // this value is used.
            return 1f;
        };
    }

    // Digits with at most one decimal point among them.
    private static bool IsPlainDecimal(string t)
    {
        int digits = 0, points = 0;
        foreach (var c in t)
        {
            // Compares with the ASCII digits, as char.IsDigit would let digits of other scripts
            // through.
            if (c is >= '0' and <= '9') digits++;
            else if (c == '.') points++;
            else return false;
        }
        // ".5" and "5." pass with one digit and one point; "." has no digit and "1.2.3" has two
        // points, so both fail, as does empty text.
        return digits > 0 && points <= 1;
    }

    public static RootCommand CreateCommand()
    {
        var root = new RootCommand("Heartstring: ride the path, tie the couples.");
        // An option missing from this list is unknown to the parser, even if it has a field above.
        // A new one needs its field, a place here and, if the run uses it, a line in Read.
        foreach (var o in new Option[] { Headless, Frames, DataDir, Level, TimeScale, WindowSize, Screenshot, WriteIcon, Scene, Dev, Autoplay, QuitAfterLevels, RecordAudio, Seed, RecordInput, Replay, Content })
            root.Add(o);
        return root;
    }

    /// <summary>Where --write-icon asks for the icon, or null.</summary>
    public static string? IconPath(ParseResult r) => r.GetValue(WriteIcon);

    /// <summary>
    /// Expects a result without parse errors, which App.Run checks first. An empty --data-dir
    /// counts as not given, so the choice falls to the replay case and then to the default folder.
    /// </summary>
    public static LaunchOptions Read(ParseResult r) => new()
    {
        Headless = r.GetValue(Headless),
        Frames = r.GetValue(Frames),
        // A replay without --data-dir runs on a fresh folder of its own, never the player's (Replaying.Prepare makes it).
        DataDir = r.GetValue(DataDir) is { Length: > 0 } dir ? dir : r.GetValue(Replay) != null ? "" : DataFolder.Default(),
        Level = r.GetValue(Level),
        TimeScale = r.GetValue(TimeScale),
        WindowSize = r.GetValue(WindowSize),
        Screenshot = r.GetValue(Screenshot),
        Scene = r.GetValue(Scene),
        Dev = r.GetValue(Dev),
        Autoplay = r.GetValue(Autoplay),
        QuitAfterLevels = r.GetValue(QuitAfterLevels),
        RecordAudio = r.GetValue(RecordAudio),
        Seed = r.GetValue(Seed),
        RecordInput = r.GetValue(RecordInput),
        Replay = r.GetValue(Replay),
        Content = r.GetValue(Content),
    };
}
