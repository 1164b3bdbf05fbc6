/*
 * Turns an argument list into one CommandLineResult in three passes. Parse first looks for a
 * request for help or the version, then walks the arguments from left to right, filling a
 * GameOptions and noting the option names in a set, and last tests the combinations that no single
 * argument can show to be wrong. The first problem found ends the work through Fail, so the order
 * of the tests decides which message the user sees. The tables Known, WithValue and ReplayDecides,
 * the switch in Parse, ValueHint and the Usage text describe the same options, so a new option has
 * to be entered in each one that concerns it.
 */
using System.Globalization;
using Starlance.Run;
using Starlance.State;

namespace Starlance.Desktop;

/// <summary>What the command line asked for: run the game, print the usage, or stop on a bad argument.</summary>
public sealed class CommandLineResult
{
    /// <summary>
    /// Not null even when the run must not start: beside an error, a help or a version request it
    /// holds untouched defaults. Test Error, ShowHelp and ShowVersion before using it.
    /// </summary>
    public GameOptions Options { get; init; } = new();
    public bool ShowHelp { get; init; }
    public bool ShowVersion { get; init; }

    /// <summary>One line that says what is wrong, or null when the arguments are good.</summary>
    public string? Error { get; init; }
}

/// <summary>
/// Reads the program's arguments into <see cref="GameOptions"/>. Pure: it opens nothing, so a bad
/// command line stops the program before the data folder or the store is touched.
/// </summary>
public static class CommandLine
{
    /// <summary>
    /// The ranges here are typed by hand, while Parse takes the highest ship number from
    /// Fleet.Count: a change to the fleet or to the level limit needs an edit here too.
    /// </summary>
    public const string Usage =
        """
        usage: starlance [options] [FILE.replay]

          (no options)                play in a window (start screen, then the main menu)
          FILE.replay                 watch that replay in the window, as --replay FILE does (how a
                                      file manager opens a replay with the game)
          --data-dir DIR              where progress, options and the log are kept (default:
                                      %APPDATA%\Starlance on Windows, ~/Library/Application
                                      Support/Starlance on macOS, $XDG_DATA_HOME/starlance or
                                      ~/.local/share/starlance on Linux)
          --headless                  no window: fixed 1/60 s frames, as fast as the machine allows
          --level N | --endless       go straight into numbered level N (1-100) or the endless mode
          --score-attack              (with --level) play the level as a score attack: a chain of
                                      kills and grazes multiplies the score, a hit breaks it, a
                                      close kill counts double, no revival; the run goes into the
                                      level's table of ten best
                                      (like --level, it does not ask that the level was cleared)
          --ship K                    fly ship K (1-6)
          --autoplay                  a built-in pilot steers, and answers the end menus
          --pilot NAME                (with --autoplay) its skill: expert (the default), skilled or
                                      casual (the same pilot, its moves landing 0.15 s or 0.30 s late),
                                      novice (lines up under its target and never dodges),
                                      human-skilled or human-casual (plays like a person: reacts
                                      after about 0.20 s or 0.30 s, never the same, sees shots only
                                      near the ship, aims a little off, steers no faster than a
                                      finger, and knows a beam only once it shows)
          --invulnerable              the ship takes no damage
          --difficulty relaxed|normal|hard   how hard the game plays (default: the options panel's)
          --seconds S                 stop after S seconds of game time
          --seed N                    seed of the game's random numbers: the same seed repeats the run
          --ads normal|offline|slow   behaviour of the simulated advertising service
          --report FILE|-             at exit, write a JSON summary of the run to FILE (- for standard output)
          --screenshot FILE           (window) save a PNG of the window when the run stops
          --luminance FILE            (window) write the brightness of every drawn frame, over a
                                      12 x 16 grid of the field, to FILE (CSV), to check flashes
          --dev-keys                  the developers' shortcuts: L ends the level as lost, W revives
          --font FILE                 a TrueType font for the window's text (default: a system
                                      font, DejaVu Sans on Linux, Segoe UI, Arial or Tahoma on
                                      Windows, Arial on macOS; else the built-in font)
          --record FILE               at exit, save the run being played (or the last one) as a replay
                                      (a file, not - : standard output is for --report only)
          --replay FILE               play a replay (in the window: Space pauses, Left and Right jump
                                      10 s, Right steps while paused, 1-4 set the speed); with
                                      --headless, check that it still comes to every digest and
                                      figure it recorded (exit 1 when it does not)
          --version                   print "starlance VERSION" and exit
          --help                      show this help and exit
        """;

    /// <summary>The program's release number, the <c>Version</c> of its project file.</summary>
    public static string Version => s_version ??= ReadVersion();

    // Read when asked: the reflection it takes is no part of an ordinary start.
    private static string? s_version;

    /// <summary>
    /// Falls back step by step: the informational version, then the assembly's own version, then
    /// "0", so the result is not null even for an assembly that carries neither.
    /// </summary>
    private static string ReadVersion()
    {
        var asm = typeof(CommandLine).Assembly;
        var info = (System.Reflection.AssemblyInformationalVersionAttribute?)Attribute.GetCustomAttribute(asm,
            typeof(System.Reflection.AssemblyInformationalVersionAttribute));
        var v = info?.InformationalVersion ?? asm.GetName().Version?.ToString() ?? "0";
        // The build's source hash, when the SDK adds one, is not part of the release number.
        int plus = v.IndexOf('+');
        // For example "1.4.0+abc123" becomes "1.4.0"; without a plus sign the text is returned
        // whole.
        return plus >= 0 ? v[..plus] : v;
    }

    /// <summary>
    /// Reports bad input through Error rather than by throwing. A caller can pass its own
    /// fileExists to answer for the replay and font files without a disk; null means File.Exists.
    /// </summary>
    public static CommandLineResult Parse(IReadOnlyList<string> args, Func<string, bool>? fileExists = null)
    {
        fileExists ??= File.Exists;
        var o = new GameOptions();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        // Asking for the help or the version is never an error, whatever else is on the line.
        if (args.Any(a => a is "--help" or "-h")) return new CommandLineResult { ShowHelp = true };
        // Tested after the help, so a line with both shows the help. Both tests compare whole
        // arguments wherever they stand, even where a value is expected: "--data-dir --version"
        // prints the version.
        if (args.Any(a => a is "--version")) return new CommandLineResult { ShowVersion = true };
        for (int i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string name = arg;
            string? inline = null;
            int eq = arg.IndexOf('=');
            // Splits "--seed=5" into "--seed" and "5". Only the first equals sign counts, so
            // "--data-dir=a=b" gives "a=b", and a bare file name such as "a=b.replay" is left
            // whole. The test for more than 2 asks for at least one letter of name: "--=x" stays
            // in one piece and is refused below as an unknown option.
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                name = arg[..eq];
                inline = arg[(eq + 1)..];
            }
            if (!name.StartsWith("--", StringComparison.Ordinal))
            {
                // A replay file on its own, as a file manager passes it: the same as --replay FILE.
                if (arg.EndsWith(".replay", StringComparison.OrdinalIgnoreCase) && !arg.StartsWith('-'))
                {
                    // Entered under the option's name, so that a bare file together with --replay,
                    // or two bare files, counts as a repeat, and the checks on --replay after the
                    // loop hold for this form too.
                    if (!seen.Add("--replay")) return Fail("--replay is given more than once");
                    o.Replay = arg;
                    continue;
                }
                return Fail($"unexpected argument '{arg}' (options start with --; see --help)");
            }
            // A bare --help has returned already, so only a form such as "--help=x" gets here.
            // Known leaves --help out, and without this test the message would call it an unknown
            // option.
            if (name == "--help" && inline is not null)
                return Fail($"--help takes no value (got '{inline}')");
            // Names match exactly, case included: "--Seed" is unknown.
            if (!Known.Contains(name))
                return Fail($"unknown option '{name}' (see --help)");
            // A repeat is refused even when both values agree, rather than letting the last one
            // win.
            if (!seen.Add(name))
                return Fail($"{name} is given more than once");

            bool takesValue = WithValue.Contains(name);
            if (!takesValue && inline is not null)
                return Fail($"{name} takes no value (got '{inline}')");
            string value = "";
            if (takesValue)
            {
                // The inline form comes first, and it is the way to give a value that itself
                // starts with two dashes: "--font=--x.ttf" is taken, "--font --x.ttf" is not. In
                // the other form the index moves on past the value, so the loop does not read it
                // again as an argument of its own.
                if (inline is not null) value = inline;
                else if (i + 1 < args.Count && !IsOption(args[i + 1])) value = args[++i];
                else return Fail($"{name} needs a value: {name} {ValueHint(name)}");
                // Catches "--seed=" as well as an empty quoted argument, so the cases below can
                // count on at least one character.
                if (value.Length == 0) return Fail($"{name} needs a value: {name} {ValueHint(name)}");
            }

            // There is no default: a name added to Known but not here would be accepted and do
            // nothing. --version needs no case, since the bare form has returned above and
            // "--version=x" fails as an option that takes no value.
            switch (name)
            {
                case "--data-dir": o.DataDir = value; break;
                case "--headless": o.Headless = true; break;
                case "--endless": o.Endless = true; break;
                case "--score-attack": o.ScoreAttack = true; break;
                case "--autoplay": o.Autoplay = true; break;
                case "--invulnerable": o.Invulnerable = true; break;
                case "--dev-keys": o.DevKeys = true; break;
                case "--report": o.Report = value; break;
                case "--screenshot": o.Screenshot = value; break;
                case "--luminance": o.Luminance = value; break;
                case "--font": o.Font = value; break;
                case "--record": o.Record = value; break;
                case "--replay": o.Replay = value; break;
                case "--level":
                    if (!TryInt(value, 1, 100, out var level))
                        return Fail($"--level wants a level number from 1 to 100, not '{value}'");
                    o.Level = level;
                    break;
                case "--ship":
                    if (!TryInt(value, 1, Fleet.Count, out var ship))
                        return Fail($"--ship wants a ship number from 1 to {Fleet.Count}, not '{value}'");
                    o.Ship = ship;
                    break;
                case "--seed":
                    // A sign is allowed here, unlike in TryInt, so "-7" is a seed. Spaces,
                    // separators and numbers outside the range of an int, such as 2147483648, are
                    // refused.
                    if (!int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var seed))
                        return Fail($"--seed wants a whole number from {int.MinValue} to {int.MaxValue}, not '{value}'");
                    o.Seed = seed;
                    break;
                case "--seconds":
                    // The invariant culture makes the point the decimal mark on every machine:
                    // "1.5" is good, while "1,5", "1e3" and "-1" do not parse. Zero parses and
                    // falls to the last test; the finite test stops infinity and NaN.
                    if (!double.TryParse(value, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var s)
                        || !double.IsFinite(s) || s <= 0)
                        return Fail($"--seconds wants a number of seconds above 0, not '{value}'");
                    o.Seconds = s;
                    break;
                case "--difficulty":
                    if (!Difficulties.TryParse(value, out var difficulty))
                        return Fail($"--difficulty wants relaxed, normal or hard, not '{value}'");
                    o.Difficulty = difficulty;
                    break;
                case "--pilot":
                    if (!Pilots.TryParse(value, out var pilot))
                        return Fail($"--pilot wants {Pilots.Choices}, not '{value}'");
                    o.Pilot = pilot;
                    break;
                case "--ads":
                    if (!GameOptions.TryParseAds(value, out var ads))
                        return Fail($"--ads wants normal, offline or slow, not '{value}'");
                    o.Ads = ads;
                    break;
            }
        }

        // The checks from here on need the whole line, since options may come in any order:
        // --pilot may stand before the --autoplay it depends on.
        if (o.Level is not null && o.Endless)
            return Fail("--level and --endless cannot be used together: pick a numbered level or the endless mode");
        // Asks whether the option was typed, not which pilot is set, so naming the default pilot
        // without --autoplay is refused as well.
        if (seen.Contains("--pilot") && !o.Autoplay)
            return Fail("--pilot chooses the skill of the built-in pilot: it needs --autoplay");
        if (o.Headless && o.Screenshot is not null)
            return Fail("--screenshot needs the window; it cannot be used with --headless");
        if (o.Headless && o.Luminance is not null)
            return Fail("--luminance needs the window; it cannot be used with --headless");
        // The pattern matches only when a typed option is in the list; with none, FirstOrDefault
        // gives null and the check passes. One clash is named even if there are several.
        if (o.Replay is not null && seen.FirstOrDefault(ReplayDecides.Contains) is { } decided)
            return Fail($"{decided} cannot be used with --replay: the replay holds the options it was played with");
        // This also refuses --score-attack with --endless, because Level is then null.
        if (o.ScoreAttack && o.Level is null)
            return Fail("--score-attack plays a numbered level: it needs --level N");
        if (o.Replay is not null && !fileExists(o.Replay))
            return Fail($"--replay: no file at '{o.Replay}'");
        // Standard output is the report's alone: a replay is binary, and a screenshot a picture.
        if (o.Record == "-" || o.Screenshot == "-")
            return Fail($"{(o.Record == "-" ? "--record" : "--screenshot")} wants a file name; '-' (standard output) is only for --report");
        // The folder test asks the real file system, whatever fileExists was passed in. A file
        // that already exists is not refused.
        if (o.Record is not null && Directory.Exists(o.Record))
            return Fail($"--record: '{o.Record}' is a folder; give the name of the file to save the replay in");
        // Only the file's existence is tested here, not whether its contents are a font.
        if (o.Font is not null && !fileExists(o.Font))
            return Fail($"--font: no font file at '{o.Font}'");
        return new CommandLineResult { Options = o };
    }

    /// <summary>
    /// Decides whether the next argument is consumed. An option missing here is treated as a
    /// switch, and the word after it is then read as an argument of its own.
    /// </summary>
    private static readonly HashSet<string> WithValue = new(StringComparer.Ordinal)
    {
        "--data-dir", "--level", "--ship", "--seconds", "--seed", "--ads", "--report", "--screenshot", "--font",
        "--pilot", "--difficulty", "--record", "--replay", "--luminance",
    };

    // What a replay brings along: given beside --replay they would be ignored, so they are refused.
    private static readonly string[] ReplayDecides =
        ["--level", "--endless", "--score-attack", "--ship", "--seed", "--autoplay", "--pilot", "--invulnerable", "--difficulty", "--ads", "--dev-keys", "--seconds", "--record"];

    private static readonly HashSet<string> Known = new(StringComparer.Ordinal)
    {
        "--data-dir", "--headless", "--level", "--endless", "--score-attack", "--ship", "--autoplay", "--invulnerable",
        "--seconds", "--seed", "--ads", "--report", "--screenshot", "--luminance", "--dev-keys", "--font", "--pilot", "--difficulty",
        "--record", "--replay", "--version",
    };

    // "-" alone is a value (the report to standard output), and so is a negative seed.
    private static bool IsOption(string a) => a.StartsWith("--", StringComparison.Ordinal);

    /// <summary>
    /// Completes the "needs a value" message, as in "--level needs a value: --level N (1-100)".
    /// Options not listed are hinted as FILE, so a new one that takes something else needs its own
    /// line.
    /// </summary>
    private static string ValueHint(string name) => name switch
    {
        "--data-dir" => "DIR",
        "--level" => "N (1-100)",
        "--ship" => $"K (1-{Fleet.Count})",
        "--seconds" => "S",
        "--seed" => "N",
        "--ads" => "normal|offline|slow",
        "--pilot" => string.Join('|', Pilots.All.Select(p => p.Name())),
        "--difficulty" => "relaxed|normal|hard",
        "--report" => "FILE|-",
        _ => "FILE",
    };

    /// <summary>
    /// Digits only: a sign, a space or a point fails, and so does a number too large for an int.
    /// Both limits are included, and leading zeros are accepted, so "007" is 7.
    /// </summary>
    private static bool TryInt(string s, int min, int max, out int v) =>
        int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out v) && v >= min && v <= max;

    /// <summary>
    /// Drops the options read so far, so a half-filled GameOptions does not reach the caller.
    /// </summary>
    private static CommandLineResult Fail(string message) => new() { Error = message };
}
