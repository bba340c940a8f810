/*
 * Turns the argument list into one immutable options record, or into a message saying which
 * argument was refused. Parse walks the list once, and its local function Value takes a flag's
 * value by moving the same loop index forward. ParseAdShow and ParseSize turn text into typed
 * values and answer null for text they don't accept, which Parse reports as an error. Combinations
 * of flags are judged only after the walk. Parse returns null exactly when it has set an error,
 * and a null option means its flag was not given.
 */
using System.Globalization;
using Engine.Services;

namespace Engine;

/// <summary>The program's command line, parsed without side effects so it can be checked on its own.</summary>
public sealed record AppOptions
{
    /// <summary>
    /// Kept as typed: Parse only refuses a blank value and does not check that the folder exists.
    /// </summary>
    public string? DataDir { get; init; }
    public string? Scene { get; init; }
    /// <summary>Run this many frames, then quit as if the window closed.</summary>
    public int? Frames { get; init; }
    public string? Screenshot { get; init; }
    /// <summary>Open the window at this size instead of the remembered or fitted one.</summary>
    public (int Width, int Height)? WindowSize { get; init; }
    public bool Headless { get; init; }
    /// <summary>Multisampling forced on or off; null leaves it to the preference, then to the renderer.</summary>
    public bool? Msaa { get; init; }
    public bool Help { get; init; }
    /// <summary>Play against the game's server instead of offline.</summary>
    public bool Online { get; init; }
    /// <summary>The server's address in place of the built-in one: an absolute http or https address.</summary>
    public string? Server { get; init; }
    /// <summary>What the stand-in ad network does with outside rewarded videos; null: it never has one.</summary>
    public ScriptedAdShow? MediationAds { get; init; }
    /// <summary>The desktop stops acting as the device: every rewarded video answers this at once; null: videos play.</summary>
    public bool? VideoTestResult { get; init; }
    /// <summary>The authors' test mode: the design and cheat panel on the farm and the panels' test buttons.</summary>
    public bool Authors { get; init; }
    /// <summary>The server round-trip tool's checks, each one of <see cref="RoundTripCheckNames"/>; none keeps its defaults.</summary>
    public IReadOnlyList<string>? RoundTrip { get; init; }
    /// <summary>The zone the mediation-ad test screen asks ads for.</summary>
    public string? Zone { get; init; }

    /// <summary>
    /// Names are matched exactly, including case. The error message for a bad name is built from
    /// this list, but the usage text spells the names out by hand, so a new check has to be added
    /// there too.
    /// </summary>
    public static readonly IReadOnlyList<string> RoundTripCheckNames = ["game-data", "fields", "balance"];

    /// <summary>
    /// Built on each read because it carries the current program name. The defaults it quotes are
    /// only text: Parse leaves an option that was not given at null and fills in no default.
    /// </summary>
    public static string Usage =>
        $"""
        Usage: {AppIdentity.Current.ProgramName} [options]
          --data-dir DIR      keep saves, preferences and the log in DIR
          --scene NAME        start at scene NAME instead of the first one
          --frames N          run N frames, then quit as if the window closed
          --screenshot FILE   write the last frame as a PNG before quitting
          --window WxH        open the window at W x H pixels (any shape; the game stays portrait inside)
          --headless          run without a window (fixed 1/60 s frames)
          --msaa on|off       smooth edges on or off (default: off on a software renderer, else on)
          --online            play against the game's server (sign-in, server balance and saves)
          --server URL        the server's address with --online or the round-trip tool (default http://127.0.0.1:5080/pomelund/app/)
          --mediation-ads HOW development: the stand-in ad network offers outside videos, which end as HOW:
                              completed, completed-no-reward, skipped, skipped-after-reward or show-failure
                              (without it the network never has one)
          --video-test-result yes|no
                              development: no video plays; each answers at once, rewarded (yes) or not (no)
          --authors           the authors' test mode: the design and cheat panel on the farm, the panels' test buttons
          --round-trip LIST   the checks of --scene ServerSaveLoadRoundTrip, comma-separated: game-data, fields, balance
          --zone ZONE         the ad zone of --scene MediationAdTest (default test-zone)
          --help              show this help
        """;

    /// <summary>Parses the arguments; on bad input returns null and a message for the user.</summary>
    public static AppOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        // Each accepted flag replaces this record with a changed copy, so when a flag is repeated
        // the last one wins: "--frames 5 --frames 9" gives 9.
        var o = new AppOptions();
        error = null;
        for (var i = 0; i < args.Count; i++)
        {
            var flag = args[i];
            string? Value()
            {
                // Moving i here keeps the loop from reading the value as a flag of its own. An
                // argument starting with "--" is left in place, so "--scene --headless" reports
                // that --scene needs a value. A single dash is taken: "--scene -h" names a scene
                // "-h" and shows no help.
                if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) return args[++i];
                return null;
            }

            switch (flag)
            {
                case "--help" or "-h":
                    o = o with { Help = true };
                    break;
                case "--headless":
                    o = o with { Headless = true };
                    break;
                case "--online":
                    o = o with { Online = true };
                    break;
                case "--authors":
                    o = o with { Authors = true };
                    break;
                // Flags that take a value share this case so that the value is fetched and checked
                // for blanks once. A flag added here also needs its own case in the inner switch,
                // or its value would be read as a frame count.
                case "--data-dir" or "--scene" or "--frames" or "--screenshot" or "--window" or "--msaa" or "--server"
                    or "--mediation-ads" or "--video-test-result" or "--round-trip" or "--zone":
                    var value = Value();
                    if (string.IsNullOrWhiteSpace(value)) { error = $"{flag} needs a value."; return null; }
                    switch (flag)
                    {
                        case "--data-dir": o = o with { DataDir = value }; break;
                        case "--scene": o = o with { Scene = value }; break;
                        case "--screenshot": o = o with { Screenshot = value }; break;
                        case "--zone": o = o with { Zone = value }; break;
                        case "--round-trip":
                            // Entries are trimmed and empty ones dropped, so "fields,
                            // ,balance,fields" becomes fields, balance, fields and is stored
                            // without the repeat. A lone "," passes the blank check above but
                            // leaves no entries, hence the test for zero length.
                            var checks = value.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
                            if (checks.Length == 0 || checks.Any(c => !RoundTripCheckNames.Contains(c)))
                            {
                                error = $"--round-trip needs check names from {string.Join(", ", RoundTripCheckNames)}, separated by commas, not '{value}'.";
                                return null;
                            }
                            o = o with { RoundTrip = checks.Distinct().ToArray() };
                            break;
                        case "--server":
                            // Being absolute is not enough, since other schemes such as ftp parse
                            // too, so the scheme is tested as well. An address with a query or
                            // fragment is refused. What is stored is the text as typed, not the
                            // parsed address.
                            if (!Uri.TryCreate(value, UriKind.Absolute, out var server) || (server.Scheme != Uri.UriSchemeHttp && server.Scheme != Uri.UriSchemeHttps)
                                || !string.IsNullOrEmpty(server.Query) || !string.IsNullOrEmpty(server.Fragment))
                            {
                                error = $"--server needs an http or https address like http://127.0.0.1:5080, not '{value}'.";
                                return null;
                            }
                            o = o with { Server = value };
                            break;
                        case "--mediation-ads":
                            var show = ParseAdShow(value);
                            if (show == null)
                            {
                                error = $"--mediation-ads needs completed, completed-no-reward, skipped, skipped-after-reward or show-failure, not '{value}'.";
                                return null;
                            }
                            o = o with { MediationAds = show };
                            break;
                        case "--video-test-result":
                            // Only the exact lower-case words pass, so the comparison below can
                            // treat whatever is not "yes" as "no".
                            if (value is not ("yes" or "no")) { error = $"--video-test-result needs yes or no, not '{value}'."; return null; }
                            o = o with { VideoTestResult = value == "yes" };
                            break;
                        case "--msaa":
                            if (value is not ("on" or "off")) { error = $"--msaa needs on or off, not '{value}'."; return null; }
                            o = o with { Msaa = value == "on" };
                            break;
                        case "--window":
                            var size = ParseSize(value);
                            if (size == null)
                            {
                                error = $"--window needs a size like 1280x720, each side from 100 to 10000, not '{value}'.";
                                return null;
                            }
                            o = o with { WindowSize = size };
                            break;
                        default:
                            // Reached only by --frames. NumberStyles.None allows digits alone, so
                            // "+5", "-5" and "1,000" fail to parse, as does a number too large for
                            // an int; "0" parses and is stopped by the second test.
                            if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n <= 0)
                            {
                                error = $"--frames needs a whole number above zero, not '{value}'.";
                                return null;
                            }
                            o = o with { Frames = n };
                            break;
                    }
                    break;
                // Stray values end up here too: "--headless 5" reports '5' as unknown. So does
                // "--frames=10", because the whole argument is compared with the flag names.
                default:
                    error = $"Unknown option '{flag}'.";
                    return null;
            }
        }

        // These checks wait until the loop is done so that the order of the flags doesn't matter.
        // When several apply, only the first is reported.
        if (o.Headless && o.WindowSize != null)
        {
            error = "--window needs the window; it cannot be combined with --headless.";
            return null;
        }
        if (o.Headless && o.Msaa != null)
        {
            error = "--msaa needs the window; it cannot be combined with --headless.";
            return null;
        }
        if (o.Headless && o.Screenshot != null)
        {
            error = "--screenshot needs the window; it cannot be combined with --headless.";
            return null;
        }
        // Help does not cut parsing short: "--help --bogus" still ends in an error, not in options
        // with Help set.
        return o;
    }

    /// <summary>
    /// Matching is exact, including case; null stands for an unknown word and makes Parse refuse
    /// the flag.
    /// </summary>
    static ScriptedAdShow? ParseAdShow(string text) => text switch
    {
        "completed" => ScriptedAdShow.Completed,
        "completed-no-reward" => ScriptedAdShow.CompletedWithoutReward,
        "skipped" => ScriptedAdShow.Skipped,
        "skipped-after-reward" => ScriptedAdShow.SkippedAfterReward,
        "show-failure" => ScriptedAdShow.ShowFailure,
        _ => null,
    };

    static (int Width, int Height)? ParseSize(string text)
    {
        // "1280x720" splits into "1280" and "720". "1280" gives one part and "1x2x3" three, both
        // refused, while "x720" gives an empty first part that fails to parse as a number.
        var parts = text.Split('x', 'X');
        if (parts.Length != 2) return null;
        if (!int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)) return null;
        // Both bounds are inclusive and apply to each side alone: 100x10000 passes, 99x720 gives
        // null.
        return w is >= 100 and <= 10000 && h is >= 100 and <= 10000 ? (w, h) : null;
    }
}
