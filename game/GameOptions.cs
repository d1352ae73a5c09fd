/*
 * Turns the argument list into one options object in a single pass from left to right, then checks
 * the combination of options. Parse is the only way to fill the object, as the setters are
 * private. It stops at the first mistake by throwing, so a caller gets either a complete result or
 * a message. An option left out keeps null or false, which lets the caller choose the default.
 */
using System.Globalization;

namespace Quorvex.Game;

/// <summary>The game's command line.</summary>
public sealed class GameOptions
{
    public const string Usage = """
        Usage: game [options]
          --headless             run without a window or audio device
          --frames N             stop after N frames
          --screenshot FILE.png  write a screenshot after the last frame (--frames, default 1)
          --level N              store N as the current level before the first scene starts
          --scene NAME           start with the named scene instead of the first of the scene list
          --data-dir DIR         folder for preferences and save files (else QUORVEX_DATA_DIR, else the user's data folder)
          --content DIR          content folder (default: the one next to the executable)
          --check-content        load every content file, report every error, exit 1 if any
          --help                 show this text
        """;

    public bool Headless { get; private set; }
    public int? Frames { get; private set; }
    public string? ScreenshotPath { get; private set; }
    public int? Level { get; private set; }
    public string? Scene { get; private set; }
    public string? DataFolder { get; private set; }
    public string? ContentFolder { get; private set; }
    public bool CheckContent { get; private set; }
    public bool Help { get; private set; }

    /// <summary>A run that ends by itself after its frames (headless, a frame count or a screenshot): it must repeat its pictures.</summary>
    public bool Scripted => Headless || Frames is not null || ScreenshotPath is not null;

    /// <summary>Parses the arguments; throws <see cref="ArgumentException"/> with a message for the user.</summary>
    public static GameOptions Parse(IReadOnlyList<string> args)
    {
        var options = new GameOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            // Moves the loop's own index on, so that the value is not read as an option in the
            // next round. For "--frames 5" at index 0 it returns "5" and leaves i at 1, and the
            // loop goes on at 2.
            string Value()
            {
                // Another option in the value's place counts as a missing value, so "--scene
                // --headless" fails here instead of naming a scene "--headless".
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                {
                    throw new ArgumentException($"{arg} needs a value.");
                }
                return args[++i];
            }
            int Count()
            {
                var text = Value();
                // NumberStyles.None takes digits only: "+5", "-5", "1,000" and " 5" fail, as does
                // "3000000000", which overflows an int. Zero parses but falls to the n < 1 test.
                if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < 1)
                {
                    throw new ArgumentException($"{arg} needs a whole number of at least 1, not '{text}'.");
                }
                return n;
            }
            // Names must match whole and in case, so "--frames=5" is unknown. A repeated option
            // overwrites the earlier value: "--level 2 --level 7" leaves 7.
            switch (arg)
            {
                case "--headless":
                    options.Headless = true;
                    break;
                case "--frames":
                    options.Frames = Count();
                    break;
                case "--screenshot":
                    options.ScreenshotPath = Value();
                    break;
                case "--level":
                    options.Level = Count();
                    break;
                case "--scene":
                    options.Scene = Value();
                    break;
                case "--data-dir":
                    options.DataFolder = Value();
                    break;
                case "--content":
                    options.ContentFolder = Value();
                    break;
                case "--check-content":
                    options.CheckContent = true;
                    break;
                case "--help" or "-h":
                    // Only sets the flag and parsing goes on, so a wrong argument after it still
                    // throws.
                    options.Help = true;
                    break;
                default:
                    throw new ArgumentException($"Unknown option '{arg}'.");
            }
        }
        // Checked after the loop so that the order of the two options does not matter.
        if (options.Headless && options.ScreenshotPath is not null)
        {
            throw new ArgumentException("--screenshot needs a window; leave out --headless.");
        }
        return options;
    }
}
