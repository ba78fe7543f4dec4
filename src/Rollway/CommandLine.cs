/*
 * Turns the argument list into one CommandLine object, without throwing on bad input: the problem
 * goes into Error instead. Parse first takes an optional command word, then walks the options,
 * with the local function Next fetching values and Int and Float converting them. When that went
 * well, it checks which options may stand together. The first error stops the walk, so the
 * properties may be only partly filled when Error is set.
 */
using System.Globalization;

namespace Rollway;

/// <summary>The parsed command line. Bad options give <see cref="Error"/> and the program prints usage and exits 2.</summary>
internal sealed class CommandLine
{
    /// <summary>
    /// Parse does not read this text: a new option needs a line here and a case in the switch. The
    /// defaults 1280x720 and 120 are repeated in the properties below.
    /// </summary>
    public const string Usage = """
        usage: rollway [options]
               rollway analytics [--data-dir DIR]
               rollway soak --minutes M [--seed N] [--data-dir DIR] [--replay FILE]
               rollway determinism [--scenes A,B,...] [--seconds S] [--seed N]
               rollway replay FILE [--verify]

        options:
          --scene NAME|INDEX     start in this scene (default: the main menu, build index 0)
          --kit                  start the marble kit's menu (scene KitMenu)
          --platform android     behave as on an Android phone (ads and banners on)
          --data-dir DIR         where settings, logs and screenshots live (or ROLLWAY_DATA_DIR)
          --size WxH             window size in pixels (default 1280x720)
          --fullscreen           start in fullscreen
          --no-vsync             do not wait for the display's refresh
          --seed N               seed for the game's random numbers
          --headless             run without a window (with --seconds S)
          --seconds S            how long a headless run lasts, in game seconds
          --screenshot FILE      play --at-frame N frames, save a PNG of the last and exit
          --at-frame N           the frame of --screenshot (default 120)
          --autoplay             a level's route bot plays it (ball-run and kit)
          --record FILE          write the replay of the first level run that ends to FILE
          --verify               (replay) re-simulate the replay headless and say whether it proves itself
          -h, --help             show this help
        """;

    /// <summary>
    /// Stays "play" when the first argument is not one of the four command words; that argument is
    /// then parsed as an option.
    /// </summary>
    public string Command { get; private set; } = "play";
    public string? Scene { get; private set; }
    public bool Kit { get; private set; }
    public bool Android { get; private set; }
    public string? DataDir { get; private set; }
    public int Width { get; private set; } = 1280;
    public int Height { get; private set; } = 720;
    public bool Fullscreen { get; private set; }
    public bool VSync { get; private set; } = true;
    /// <summary>
    /// Nullable so that a seed of 0 still counts as given, which the replay check in Parse depends
    /// on.
    /// </summary>
    public int? Seed { get; private set; }
    public bool Headless { get; private set; }
    public float? Seconds { get; private set; }
    public string? Screenshot { get; private set; }
    public int AtFrame { get; private set; } = 120;
    public bool Autoplay { get; private set; }
    public bool Help { get; private set; }
    public float Minutes { get; private set; }
    public string? Replay { get; private set; }
    public string? Record { get; private set; }
    public bool Verify { get; private set; }
    public IReadOnlyList<string>? Scenes { get; private set; }
    public string? Error { get; private set; }

    public static CommandLine Parse(IReadOnlyList<string> args)
    {
        var c = new CommandLine();
        int i = 0;
        if (args.Count > 0 && args[0] is "analytics" or "soak" or "determinism" or "replay")
        {
            c.Command = args[0];
            i = 1;
        }
        if (c.Command == "replay")
        {
            // The file must come directly after the command. In "replay --verify run" the dash
            // makes this an error, and the option loop below then does not start.
            if (i < args.Count && !args[i].StartsWith('-'))
            {
                c.Replay = args[i++];
            }
            else
            {
                c.Error = "replay needs the replay FILE to play";
            }
        }
        for (; i < args.Count && c.Error is null; i++)
        {
            string a = args[i];
            string? Next()
            {
                // Moving i here makes the loop's own i++ step past the value. The value is taken
                // as it stands, even with a leading dash, so "--seed -5" works.
                if (i + 1 >= args.Count)
                {
                    c.Error = $"{a} needs a value";
                    return null;
                }
                return args[++i];
            }
            switch (a)
            {
                case "-h" or "--help": c.Help = true; break;
                case "--scene": c.Scene = Next(); break;
                case "--kit": c.Kit = true; break;
                case "--platform":
                    {
                        var p = Next();
                        if (p is "android") { c.Android = true; }
                        else if (p is "desktop") { c.Android = false; }
                        else if (p is not null) { c.Error = $"--platform takes android or desktop, not \"{p}\""; }
                        break;
                    }
                case "--data-dir": c.DataDir = Next(); break;
                case "--size":
                    {
                        var s = Next();
                        var parts = s?.Split('x');
                        if (s is null)
                        {
                            break;
                        }
                        // NumberStyles.None admits digits only, so signs and spaces are refused.
                        // "1280x720" gives 1280 and 720; "1280" and "1280x720x2" fail on the
                        // number of parts, and "300x720" because the width is below 320. Both
                        // limits of each range are allowed.
                        if (parts is not { Length: 2 } || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
                            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h) || w is < 320 or > 16384 || h is < 240 or > 16384)
                        {
                            c.Error = $"--size takes WIDTHxHEIGHT such as 1280x720, not \"{s}\"";
                            break;
                        }
                        c.Width = w;
                        c.Height = h;
                        break;
                    }
                case "--fullscreen": c.Fullscreen = true; break;
                case "--no-vsync": c.VSync = false; break;
                case "--seed": c.Seed = Int(Next(), a, c); break;
                case "--headless": c.Headless = true; break;
                case "--seconds": c.Seconds = Float(Next(), a, c, 0, 1e6f); break;
                case "--screenshot": c.Screenshot = Next(); break;
                // The fallback of 120 is reached only when Error is set. A typed 0 or negative
                // number gets through here and is refused by the AtFrame check at the end.
                case "--at-frame": c.AtFrame = Int(Next(), a, c) ?? 120; break;
                case "--autoplay": c.Autoplay = true; break;
                // The guards on this and the next cases tie an option to its command. Under
                // another command the case does not match and the option ends in default as
                // unknown, for example "--verify" with soak.
                case "--minutes" when c.Command == "soak": c.Minutes = Float(Next(), a, c, 0, 1e5f) ?? 0; break;
                case "--replay" when c.Command == "soak": c.Replay = Next(); break;
                case "--record" when c.Command == "play": c.Record = Next(); break;
                case "--verify" when c.Command == "replay": c.Verify = true; break;
                case "--scenes" when c.Command == "determinism":
                    {
                        var list = Next();
                        if (list is null)
                        {
                            break;
                        }
                        var names = list.Split(',', StringSplitOptions.TrimEntries);
                        // Names are trimmed first, so "A, B" gives A and B, while "A,,B" and "A,"
                        // leave an empty name and are refused.
                        if (Array.Exists(names, n => n.Length == 0))
                        {
                            c.Error = $"--scenes takes scene names separated by commas, not \"{list}\"";
                            break;
                        }
                        c.Scenes = names;
                        break;
                    }
                default: c.Error = $"unknown option \"{a}\""; break;
            }
        }
        // These checks wait until all options are read, so the order in which they were typed does
        // not matter. They form one chain, and only the first that applies is reported.
        if (c.Error is null)
        {
            // Minutes of 0 passes Float and is the default as well, so both cases end here. A
            // replay file makes the minutes optional.
            if (c.Command == "soak" && c.Minutes <= 0 && c.Replay is null)
            {
                c.Error = "soak needs --minutes M";
            }
            else if (c.Command == "determinism" && (c.Scene is not null || c.DataDir is not null))
            {
                c.Error = "determinism plays each of --scenes A,B,... in a fresh data folder; leave out --scene and --data-dir";
            }
            else if (c.Command == "replay" && (c.Scene is not null || c.Kit || c.Autoplay || c.Headless || c.Screenshot is not null || c.Seed is not null || c.Android))
            {
                c.Error = "replay plays the scene, seed and platform it recorded; leave out --scene, --kit, --seed, --platform, --autoplay, --headless and --screenshot";
            }
            else if (c.Seconds is not null && !c.Headless && c.Command != "determinism")
            {
                c.Error = "--seconds goes with --headless";
            }
            else if (c.Headless && c.Screenshot is not null)
            {
                c.Error = "--screenshot needs a window; leave out --headless";
            }
            else if (c.AtFrame < 1)
            {
                c.Error = "--at-frame takes a frame number of 1 or more";
            }
        }
        return c;
    }

    /// <summary>
    /// Returns null both for a missing value, where Next has already set Error, and for bad text,
    /// where Error is set here. A leading sign is allowed; spaces, separators, fractions and
    /// numbers beyond the int range, such as 3000000000, are not.
    /// </summary>
    private static int? Int(string? s, string option, CommandLine c)
    {
        if (s is null)
        {
            return null;
        }
        if (int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v))
        {
            return v;
        }
        c.Error = $"{option} takes a whole number, not \"{s}\"";
        return null;
    }

    /// <summary>
    /// Works as Int does, with both limits included. Exponents such as "1e3" are accepted; the
    /// invariant culture keeps the point as decimal sign on every machine, and IsFinite refuses NaN
    /// and infinity.
    /// </summary>
    private static float? Float(string? s, string option, CommandLine c, float min, float max)
    {
        if (s is null)
        {
            return null;
        }
        if (float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) && float.IsFinite(v) && v >= min && v <= max)
        {
            return v;
        }
        c.Error = $"{option} takes a number from {min} to {max}, not \"{s}\"";
        return null;
    }
}
