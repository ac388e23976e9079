/*
 * Turns the program's arguments into one `DesktopOptions`, or into an exit code when help is asked
 * for or the line is refused. `Parse` walks the arguments once, left to right, and passes each
 * value through a helper that checks its form and range. A helper refuses by throwing
 * `UsageException`, which `Parse` catches and hands to `Refused`, so a bad option comes back as a
 * result and not as an exception. Rules that join two options are checked after the walk.
 */
using System.Globalization;

namespace Brinzo.Desktop.Cli;

/// <summary>Reads the program's options. Each takes "--name value" or "--name=value".</summary>
public static class CommandLine
{
    /// <summary>
    /// Exit code of every refused command line; help leaves with 0, and `ReplayCommand` uses 1 for
    /// a recording it cannot play.
    /// </summary>
    public const int UsageError = 2;

    /// <summary>
    /// Printed by help and after every refusal. It is plain text tied to nothing, so a new option
    /// in the switch, or a changed default in `DesktopOptions`, has to be written here too.
    /// </summary>
    public const string Usage = """
        Usage: Brinzo.Desktop [options]

        Options:
          --fullscreen               start in full screen (F11 switches at any time)
          --width N, --height N      window size in pixels (default 1280 x 720)
          --muted                    start with sound off (M switches at any time)
          --data-dir DIR             keep settings, saved values, the log and the local
                                     leaderboard under DIR instead of the user's folders
          --screenshot FILE          write a PNG of the window to FILE, then quit
          --screenshot-after SECONDS when to take it (default 4)
          --frame-count              print the frames shown so far, once a second
          --frame-times FILE         write when each frame was shown to FILE (for measurements)
          --record FILE              write each game over's run, as played so far, to FILE,
                                     its score to FILE.score, its board's ticket to FILE.ticket
          --replay FILE              play the run recorded in FILE back with no window,
                                     print its score and whether it ended in game over
          --serve-board              run the local leaderboard's web server from the start,
                                     so that its page answers (a bookmark, say) before WEB
          -h, --help                 print this help and exit
        """;

    /// <summary>
    /// The result holds options only with exit code 0 from a full walk; help gives null with 0, and
    /// a refusal null with `UsageError`. The first fault ends the walk, so one fault is reported at
    /// a time.
    /// </summary>
    public static CommandLineResult Parse(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr)
    {
        // Immutable: each option replaces it with a changed copy, so an option given twice keeps
        // its last value.
        var options = new DesktopOptions();
        // `ScreenshotAfter` has a default, so its value cannot tell whether the option was given;
        // this flag can.
        var sawAfter = false;
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string? inline = null;
            var eq = arg.IndexOf('=');
            // Splits at the first '=', so "--data-dir=a=b" gives "a=b". With `eq > 2` the name has
            // at least one character: "--=x" stays whole and is refused as unknown.
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                inline = arg[(eq + 1)..];
                arg = arg[..eq];
            }

            // Call it once per option: without an inline value it moves the loop's own `i` on, so
            // that the value is not then read as an option. "--width=" has an empty inline value,
            // not a null one, so it does not take the next argument.
            string Value()
            {
                if (inline is not null) return inline;
                if (i + 1 >= args.Count) throw new UsageException($"option '{arg}' needs a value");
                return args[++i];
            }

            void NoValue()
            {
                if (inline is not null) throw new UsageException($"option '{arg}' takes no value");
            }

            try
            {
                switch (arg)
                {
                    case "-h" or "--help":
                        stdout.WriteLine(Usage);
                        // Returns at once, so arguments after the help option are not looked at.
                        return new CommandLineResult(null, 0);
                    case "--fullscreen":
                        NoValue();
                        options = options with { Fullscreen = true };
                        break;
                    case "--muted":
                        NoValue();
                        options = options with { Muted = true };
                        break;
                    case "--frame-count":
                        NoValue();
                        options = options with { FrameCount = true };
                        break;
                    case "--serve-board":
                        NoValue();
                        options = options with { ServeBoard = true };
                        break;
                    case "--width":
                        options = options with { Width = WholeNumber(arg, Value(), 320, 7680) };
                        break;
                    case "--height":
                        options = options with { Height = WholeNumber(arg, Value(), 240, 4320) };
                        break;
                    case "--data-dir":
                        options = options with { DataDir = Folder(arg, Value()) };
                        break;
                    case "--screenshot":
                        options = options with { Screenshot = PngFile(arg, Value()) };
                        break;
                    case "--frame-times":
                        options = options with { FrameTimes = RecordingFile(arg, Value()) };
                        break;
                    case "--record":
                        options = options with { Record = RecordingFile(arg, Value()) };
                        break;
                    case "--replay":
                        options = options with { Replay = RecordingFile(arg, Value()) };
                        break;
                    case "--screenshot-after":
                        options = options with { ScreenshotAfter = Seconds(arg, Value()) };
                        sawAfter = true;
                        break;
                    default:
                        throw new UsageException(arg.StartsWith('-') ? $"unknown option '{arg}'" : $"unexpected argument '{arg}'");
                }
            }
            catch (UsageException e)
            {
                return Refused(stderr, e.Message);
            }
        }

        // Checked after the walk, so the order in which the two options were given does not
        // matter.
        if (options.Record is not null && options.Replay is not null)
            return Refused(stderr, "options '--record' and '--replay' do not go together");
        if (sawAfter && options.Screenshot is null)
            return Refused(stderr, "option '--screenshot-after' needs '--screenshot FILE' as well");
        return new CommandLineResult(options, 0);
    }

    // The fault, then the usage, on standard error.
    private static CommandLineResult Refused(TextWriter stderr, string message)
    {
        stderr.WriteLine($"Brinzo: {message}");
        stderr.WriteLine();
        stderr.WriteLine(Usage);
        return new CommandLineResult(null, UsageError);
    }

    private static int WholeNumber(string option, string text, int min, int max)
    {
        // `NumberStyles.None` admits digits only: "+800", " 800" and "1,000" fail, and a number
        // too big for an int fails the parse, all with the same message.
        if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n >= min && n <= max) return n;
        throw new UsageException($"option '{option}' wants a whole number from {min} to {max}, not '{text}'");
    }

    private static double Seconds(string option, string text)
    {
        // "2.5" passes under any system locale; "1e3" and "-1" do not parse, and NaN or infinity
        // fails the range.
        if (double.TryParse(text, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var s) && s > 0 && s <= 3600) return s;
        throw new UsageException($"option '{option}' wants a number of seconds above 0 and at most 3600, not '{text}'");
    }

    private static string Folder(string option, string text)
    {
        // Tested before `GetFullPath`, which throws an `ArgumentException` on an empty path or a
        // null character, and `Parse` catches only `UsageException`.
        if (text.Length == 0 || text.IndexOfAny(Path.GetInvalidPathChars()) >= 0)
            throw new UsageException($"option '{option}' wants a folder, not '{text}'");
        // Made absolute against the current folder now, so a later change of folder does not move
        // it. Whether it exists is not checked.
        return Path.GetFullPath(text);
    }

    /// <summary>
    /// Serves `--frame-times` as well as the two recording options. A trailing separator, as in
    /// "runs/", names a folder and is refused.
    /// </summary>
    private static string RecordingFile(string option, string text)
    {
        if (text.Length == 0 || text.IndexOfAny(Path.GetInvalidPathChars()) >= 0 || text.EndsWith(Path.DirectorySeparatorChar))
            throw new UsageException($"option '{option}' wants a file name, not '{text}'");
        return Path.GetFullPath(text);
    }

    private static string PngFile(string option, string text)
    {
        if (text.Length == 0 || text.IndexOfAny(Path.GetInvalidPathChars()) >= 0 || !text.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
            throw new UsageException($"option '{option}' wants a file name ending in .png, not '{text}'");
        return Path.GetFullPath(text);
    }

    /// <summary>
    /// Carries a refusal from the helpers and local functions to the catch in `Parse`; its message
    /// is printed to the user as it stands.
    /// </summary>
    private sealed class UsageException(string message) : Exception(message);
}
