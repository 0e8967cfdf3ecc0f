using System;
using System.Globalization;

namespace App;

/// <summary>The desktop host's command line.</summary>
public sealed class AppOptions
{
    /// <summary>Run without a window.</summary>
    public bool Headless { get; set; }
    /// <summary>The data folder: the persistent-data folder and the app's own folder lie in it.</summary>
    public string? DataPath { get; set; }
    /// <summary>Stop after this many frames.</summary>
    public int? Frames { get; set; }
    /// <summary>Exit with code 3 when still running after this many seconds.</summary>
    public double? TimeoutSeconds { get; set; }
    /// <summary>Write a PNG of the last frame here.</summary>
    public string? ScreenshotPath { get; set; }
    /// <summary>Exit 0 a few frames after this scene became active.</summary>
    public string? ExitAfterScene { get; set; }
    /// <summary>Override of the reported app version.</summary>
    public string? AppVersion { get; set; }

    /// <summary>A CDN base for the default CDN and all three routes instead of the settings' ones (no local CDN then).</summary>
    public string? CdnBase { get; set; }

    /// <summary>The three route bases instead of the CDN's ones (the default base stays, or is <see cref="CdnBase"/>).</summary>
    public string[]? CdnRoutes { get; set; }

    /// <summary>The app package folder instead of "package/" beside the app.</summary>
    public string? PackagePath { get; set; }

    /// <summary>
    /// The longest time-out, in seconds (46 days): the time-out's watchdog is a timer, which counts at most 49.7 days.
    /// </summary>
    public const double MaxTimeoutSeconds = 4_000_000;

    /// <summary>Whether the options were asked for.</summary>
    public bool ShowHelp { get; set; }

    /// <summary>The options, one a line.</summary>
    public const string Usage =
        "Options:\n" +
        "  --headless              run without a window\n" +
        "  --data DIR              data folder (DIR/persistent: hot-update files; DIR/app: the app's own files)\n" +
        "  --frames N              stop after N frames\n" +
        "  --timeout SECONDS       exit with code 3 when still running after SECONDS\n" +
        "  --screenshot FILE       write a PNG of the last frame to FILE\n" +
        "  --exit-after-scene NAME exit a few frames after scene NAME became active\n" +
        "  --app-version X         report X as the app version\n" +
        "  --cdn URL               use the CDN at URL (http or https) for every route instead of the local one\n" +
        "  --cdn-routes A,B,C      use these three bases for the CDN routes (the default base is --cdn's, else A)\n" +
        "  --package DIR           read the app package from DIR";

    /// <summary>Parses the command line; throws <see cref="ArgumentException"/> with a readable message.</summary>
    public static AppOptions Parse(string[] args)
    {
        var o = new AppOptions();
        for (int i = 0; i < args.Length; i++)
        {
            string option = args[i];
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{option} needs a value.");
            string NextPath() => Next() is { Length: > 0 } path && !string.IsNullOrWhiteSpace(path) ? path : throw new ArgumentException($"{option} needs a path, not an empty text.");
            switch (option)
            {
                case "--headless": o.Headless = true; break;
                case "--help" or "-h": o.ShowHelp = true; break;
                case "--data": o.DataPath = NextPath(); break;
                case "--frames": o.Frames = FrameCount(option, Next()); break;
                case "--timeout": o.TimeoutSeconds = Seconds(option, Next()); break;
                case "--screenshot": o.ScreenshotPath = NextPath(); break;
                case "--exit-after-scene": o.ExitAfterScene = Next(); break;
                case "--app-version": o.AppVersion = Next(); break;
                case "--cdn": o.CdnBase = CdnBaseOf(option, Next()); break;
                case "--cdn-routes": o.CdnRoutes = RoutesOf(option, Next()); break;
                case "--package": o.PackagePath = NextPath(); break;
                default: throw new ArgumentException($"Unknown option {option}.");
            }
        }
        return o;
    }

    private static string[] RoutesOf(string option, string list)
    {
        string[] parts = list.Split(',', StringSplitOptions.TrimEntries);
        if (parts.Length != 3) throw new ArgumentException($"{option} needs three comma-separated base URLs, not \"{list}\".");
        return Array.ConvertAll(parts, part => CdnBaseOf(option, part));
    }

    private static string CdnBaseOf(string option, string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out Uri? uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            || !string.IsNullOrEmpty(uri.Query) || !string.IsNullOrEmpty(uri.Fragment))
            throw new ArgumentException($"{option} needs an http or https base URL, not \"{url}\".");
        return url.EndsWith('/') ? url : url + "/";
    }

    private static int FrameCount(string option, string text) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int frames) && frames > 0
            ? frames
            : throw new ArgumentException($"{option} needs a number above 0 (a whole number up to {int.MaxValue}), not \"{text}\".");

    private static double Seconds(string option, string text) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double seconds) && seconds > 0 && seconds <= MaxTimeoutSeconds
            ? seconds
            : throw new ArgumentException($"{option} needs a number above 0 (seconds, at most {MaxTimeoutSeconds}), not \"{text}\".");
}
