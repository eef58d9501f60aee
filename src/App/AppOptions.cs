/*
 * Turns the command-line arguments into one settings object, or into a reason for refusing them.
 * The loop in Parse reads each option with its value, then the checks after it refuse combinations
 * that cannot work together. The caller gets either an object and a null error, or null and a
 * message, which the program prints with Usage before it exits with code 2. For Frames and
 * AutoplayLevels zero means the option was not given, since a typed 0 is refused.
 */
using System.Globalization;

namespace App;

/// <summary>The executable's command line.</summary>
public sealed class AppOptions
{
    public bool Headless { get; set; }
    /// <summary>Stop after this many frames; 0 runs until the game quits.</summary>
    public int Frames { get; set; }
    public string? ScreenshotPath { get; set; }
    /// <summary>
    /// Null leaves the folder to the host, except in auto-play, where the runner names a temporary
    /// one and tries to delete it afterwards.
    /// </summary>
    public string? DataDirectory { get; set; }
    public int Seed { get; set; }
    /// <summary>Run the engine demo scene instead of the game.</summary>
    public bool Demo { get; set; }
    /// <summary>Headless only: play this many levels with the auto-player and report each.</summary>
    public int AutoplayLevels { get; set; }
    /// <summary>Print the usage and stop.</summary>
    public bool Help { get; set; }
    /// <summary>The SDK stand-ins' settings file; none reads <c>platform.json</c> in the data folder.</summary>
    public string? PlatformFile { get; set; }
    /// <summary>Auto-play only: answer the finishing-move choice with the finishing move instead of mercy.</summary>
    public bool AutoplayFatality { get; set; }

    public const string Usage = """
        usage: App [--headless] [--frames N] [--screenshot PATH] [--data-dir DIR] [--seed N] [--demo] [--autoplay N] [--fatality] [--platform FILE]
          (no option)        play the game in its window (needs a display)
          --headless         run without a window, display or sound
          --frames N         stop after N frames, each a fixed 1/30 s
          --screenshot PATH  write the last frame as PNG (with --frames, in the window)
          --data-dir DIR     keep progress, preferences and the log in DIR
          --seed N           seed of the random numbers
          --demo             the engine's demo scene instead of the game
          --autoplay N       with --headless: play N levels from a fresh data folder, one line per level
          --fatality         with --autoplay: answer the finishing-move choice with the finishing move
          --platform FILE    the stand-in SDKs' settings (default: platform.json in the data folder)
          --help             print this and exit
        """;

    /// <summary>Parses the arguments; on a bad one returns null with the reason.</summary>
    public static AppOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        var o = new AppOptions();
        error = null;
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            // Takes the argument after the option and moves i onto it, so the loop does not read
            // it again as an option. At the end of the list it returns null, which TryParse and
            // the blank checks both refuse. In "--frames 90 --demo" i goes from 0 to 1 here and
            // the loop continues at 2.
            string? Value()
            {
                if (i + 1 < args.Count) return args[++i];
                return null;
            }
            switch (a)
            {
                // Returns at once: later arguments are not read and the combination checks are
                // skipped, but a bad argument before it still fails.
                case "--help" or "-h": o.Help = true; return o;
                case "--headless": o.Headless = true; break;
                case "--demo": o.Demo = true; break;
                case "--fatality": o.AutoplayFatality = true; break;
                case "--frames":
                    // NumberStyles.None takes digits only, so "-5", "+5" and " 5" do not parse;
                    // "0" parses and is refused by the second test.
                    if (!int.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out int f) || f <= 0) { error = "--frames needs a positive whole number"; return null; }
                    o.Frames = f; break;
                case "--autoplay":
                    if (!int.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n <= 0) { error = "--autoplay needs a positive whole number"; return null; }
                    o.AutoplayLevels = n; break;
                case "--seed":
                    // A seed may be negative, so a leading sign is allowed; 0 is accepted and
                    // equals the default.
                    if (!int.TryParse(Value(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int s)) { error = "--seed needs a whole number"; return null; }
                    o.Seed = s; break;
                case "--screenshot":
                    o.ScreenshotPath = Value();
                    if (string.IsNullOrWhiteSpace(o.ScreenshotPath)) { error = "--screenshot needs a file path"; return null; }
                    break;
                case "--platform":
                    o.PlatformFile = Value();
                    if (string.IsNullOrWhiteSpace(o.PlatformFile)) { error = "--platform needs a settings file"; return null; }
                    break;
                case "--data-dir":
                    o.DataDirectory = Value();
                    if (string.IsNullOrWhiteSpace(o.DataDirectory)) { error = "--data-dir needs a folder"; return null; }
                    break;
                default: error = $"unknown option '{a}'"; return null;
            }
        }
        // These checks wait until the loop is done so that the order of options does not matter:
        // "--fatality --autoplay 3 --headless" passes just as the reverse order does.
        if (o.ScreenshotPath is not null && o.Headless) { error = "--screenshot needs the window (drop --headless)"; return null; }
        if (o.AutoplayLevels > 0 && !o.Headless) { error = "--autoplay runs headless (add --headless)"; return null; }
        if (o.AutoplayFatality && o.AutoplayLevels == 0) { error = "--fatality answers the auto-player's choice (add --autoplay N)"; return null; }
        if (o.AutoplayLevels > 0 && o.Demo) { error = "--autoplay plays the game, not the demo"; return null; }
        return o;
    }
}
