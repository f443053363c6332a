/*
 * Turns the argument array into one immutable set of run settings, or throws an ArgumentException
 * that names the option at fault. Parse walks the array once from left to right; Value takes the
 * argument after an option and moves the shared index past it, and WebAddress, FullPath and
 * ScreenshotPath check and normalise that text. Rules that join two options are tested only after
 * the walk, so the order in which options are given does not matter to them.
 */
using System.Globalization;

namespace Norva.Game;

/// <summary>The program's command line.</summary>
internal sealed record Options(bool Headless, int Frames, string? Screenshot, bool Editor, string? DataDir, bool Gallery = false,
    string? OrderServer = null, bool Help = false, bool Develop = false, string? HotfixUrl = null)
{
    public const string Usage = """
        usage: Norva.Game [--headless] [--frames N] [--screenshot FILE] [--editor] [--data DIR] [--gallery] [--order-server URL]
                          [--develop [--hotfix-url URL]] [--help]
          --headless         run without a window (fixed 60 frames per second of game time;
                             while a web request is out, frames keep real time, as in the window)
          --frames N         stop after N frames
          --screenshot FILE  write a PNG of the last frame (window only; needs --frames)
          --editor           development run: read loose content files instead of bundles (develop mode on)
          --data DIR         keep player data in DIR instead of the desktop's data folder
          --gallery          open the gallery of the framework's subsystems instead of the game
          --order-server URL send purchases to this order server (for trying them out, for example
                             with tools/Norva.OrderServer) instead of the configured one
          --develop          develop mode: the configuration's develop values (a hot-update server on this
                             machine, plain http allowed); without it the program uses the release values
          --hotfix-url URL   ask this hot-update server instead of the configured one (needs --develop or --editor)
          --help             print this and exit
        """;

    public static Options Parse(string[] args)
    {
        bool headless = false, editor = false, gallery = false, develop = false;
        int frames = 0;
        // Null means the option was not given; a repeated option overwrites the earlier value.
        string? screenshot = null, data = null, orderServer = null, hotfixUrl = null;
        for (int i = 0; i < args.Length; i++)
        {
            string arg = args[i];
            switch (arg)
            {
                case "--headless": headless = true; break;
                case "--editor": editor = true; break;
                case "--gallery": gallery = true; break;
                case "--develop": develop = true; break;
                // Returns at once, so later arguments and the checks after the loop are skipped; a
                // bad option before this one still throws.
                case "--help" or "-h": return new Options(false, 0, null, false, null, Help: true);
                case "--hotfix-url": hotfixUrl = WebAddress(Value(args, ref i, arg), arg); break;
                case "--frames":
                    // NumberStyles.None takes digits only, so "+5", "-5" and " 5" fail, as does a
                    // number too large for an int. "0" parses but is refused by the second test.
                    if (!int.TryParse(Value(args, ref i, arg), NumberStyles.None, CultureInfo.InvariantCulture, out frames) || frames <= 0)
                        throw new ArgumentException("--frames takes a whole number above 0.");
                    break;
                case "--screenshot": screenshot = ScreenshotPath(Value(args, ref i, arg)); break;
                case "--data": data = FullPath(Value(args, ref i, arg), arg); break;
                case "--order-server": orderServer = WebAddress(Value(args, ref i, arg), arg); break;
                default: throw new ArgumentException($"unknown option '{arg}'.");
            }
        }
        // Zero can only mean that --frames was absent, since the parsing above refuses it as a
        // value.
        if (screenshot != null && frames == 0)
            throw new ArgumentException("--screenshot needs --frames, so there is a last frame.");
        if (screenshot != null && headless)
            throw new ArgumentException("--screenshot needs the window; a headless run draws nothing to take.");
        if (hotfixUrl != null && !develop && !editor)
            throw new ArgumentException("--hotfix-url needs --develop (or --editor).");
        return new Options(headless, frames, screenshot, editor, data, gallery, orderServer, Develop: develop, HotfixUrl: hotfixUrl);
    }

    private static string WebAddress(string value, string name)
    {
        if (!Uri.TryCreate(value, UriKind.Absolute, out Uri? uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            throw new ArgumentException($"{name} needs an http or https address.");
        // Gives the normalised form, with scheme and host in lower case and a "/" added after a
        // bare host, so the text may differ from what was typed.
        return uri.AbsoluteUri;
    }

    private static string FullPath(string value, string name)
    {
        if (string.IsNullOrWhiteSpace(value))
            throw new ArgumentException($"{name} needs a file or folder name, not a blank one.");
        try
        {
            // A relative path is fixed against the working folder at parse time, so a later change
            // of that folder does not move it.
            return System.IO.Path.GetFullPath(value);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw new ArgumentException($"{name}: '{value}' is not a usable path.");
        }
    }

    // Caught here rather than after the run: a folder in the way, or a file where a folder must be.
    private static string ScreenshotPath(string value)
    {
        string path = FullPath(value, "--screenshot");
        if (Directory.Exists(path))
            throw new ArgumentException($"--screenshot: '{value}' is a folder.");
        // Climbs to the nearest folder that exists; missing ones on the way are accepted. For
        // /a/b/c.png with only /a present, b is passed over and a ends the loop, while a file at
        // /a/b throws. GetDirectoryName gives null above the root, which also ends it.
        for (string? dir = System.IO.Path.GetDirectoryName(path); dir != null; dir = System.IO.Path.GetDirectoryName(dir))
        {
            if (File.Exists(dir))
                throw new ArgumentException($"--screenshot: '{value}' lies under '{dir}', which is a file.");
            if (Directory.Exists(dir))
                break;
        }
        return path;
    }

    private static string Value(string[] args, ref int i, string name)
    {
        // A following option counts as a missing value, so "--data --editor" fails here instead of
        // making a folder of that name. A single dash gets through: "-5" is left for the number
        // check to refuse.
        if (i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal))
            throw new ArgumentException($"{name} needs a value.");
        // Moves the caller's index onto the value, so the loop's own increment then steps past it
        // and does not read it as an option.
        return args[++i];
    }
}
