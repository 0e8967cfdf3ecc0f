/*
 * Turns a command line into one pack run and reports the outcome as an exit code. Main works in
 * two stages, each with its own catch: parsing fills local variables and a PackOptions record,
 * then the module files are read and handed to DemoPack.Pack. The stage that fails decides the
 * code, 2 for parsing and 1 for packing. BuiltMetadataModules runs in the second stage, only when
 * the command line named no metadata modules.
 */
using System.Globalization;
using System.Reflection;
using Packer.Demo;
using Packer.Packing;

namespace Packer;

/// <summary>Builds the CDN tree and the app package from the demo game.</summary>
public static class Program
{
    private const string Usage =
        "usage: Packer --cdn DIR --package DIR --module FILE.dll [--module FILE.dll ...] [--revisions 1|2]\n" +
        "              [--metadata FILE.dll ...] [--dev] [--config-version V] [--app-version V] [--no-hot-update]\n" +
        "              [--server-type NAME] [--channel N] [--debug-device CODE ...] [--debug-version FOLDER]\n" +
        "Without --metadata the package gets the metadata images of the launcher's listed modules built with the packer.";

    /// <summary>Entry point: 0 on success, 2 for a bad command line, 1 when packing failed.</summary>
    public static int Main(string[] args)
    {
        // These stay outside PackOptions because they are required paths, or because a repeatable
        // option must collect its values; they are checked or merged once parsing has ended.
        string? cdn = null, package = null, debugVersion = null;
        var modules = new List<string>();
        var metadata = new List<string>();
        var debugDevices = new List<string>();
        int revisions = 1;
        var o = new PackOptions();
        try
        {
            for (int i = 0; i < args.Length; i++)
            {
                // Takes the following argument and moves the shared index onto it, so the loop's
                // own step then skips the value. With "--channel 64" at positions 0 and 1, i
                // becomes 1 here and 2 after the loop step. When no argument follows, i has not
                // moved, so the message still names the option.
                string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value.");
                switch (args[i])
                {
                    case "--cdn": cdn = Next(); break;
                    case "--package": package = Next(); break;
                    case "--module": modules.Add(Next()); break;
                    case "--metadata": metadata.Add(Next()); break;
                    case "--revisions": revisions = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                    case "--dev": o = o with { IsDev = true }; break;
                    case "--config-version": o = o with { ConfigVersion = Next() }; break;
                    case "--app-version": o = o with { AppVersion = Next() }; break;
                    case "--no-hot-update": o = o with { HotUpdate = false }; break;
                    case "--server-type": o = o with { ServerType = Next() }; break;
                    case "--channel": o = o with { Channel = int.Parse(Next(), CultureInfo.InvariantCulture) }; break;
                    case "--debug-device": debugDevices.Add(Next()); break;
                    case "--debug-version": debugVersion = Next(); break;
                    // Ends the run at once, before the check for required options, so "--help"
                    // alone succeeds.
                    case "--help": Console.WriteLine(Usage); return 0;
                    default: throw new ArgumentException($"Unknown option {args[i]}.");
                }
            }
            // Thrown inside the parsing try, so a missing option prints the usage and exits with 2
            // like a malformed one.
            if (cdn == null || package == null || modules.Count == 0) throw new ArgumentException("--cdn, --package and --module are required.");
        }
        catch (Exception e) when (e is ArgumentException or FormatException or OverflowException)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(Usage);
            return 2;
        }

        try
        {
            // Merges the collected lists into a copy of the record. This sits inside the packing
            // try because it reads files: an unreadable module, or a missing metadata folder, then
            // exits with 1 and without the usage text.
            var options = o with
            {
                DebugDevices = debugDevices, DebugVersionFolder = debugVersion,
                MetadataModules = DemoPack.ReadModules(metadata.Count > 0 ? metadata : BuiltMetadataModules()),
            };
            var result = DemoPack.Pack(cdn, package, DemoPack.ReadModules(modules), revisions, options);
            Console.WriteLine($"Packed {revisions} content version(s): {result.Cdn.Files.Count} files in {result.Cdn.Root}, {result.Package.Files.Count} in {result.Package.Root}.");
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or InvalidDataException)
        {
            Console.Error.WriteLine("Packing failed: " + e.Message);
            return 1;
        }
    }

    /// <summary>The folder beside the packer that its build fills with the app's listed modules.</summary>
    public const string MetadataFolder = "metadata";

    /// <summary>
    /// The modules the launcher lists for metadata images, as built with the packer (its "metadata/" folder): what a
    /// pack ships under "hotcode/" when no <c>--metadata</c> option names them.
    /// </summary>
    public static IReadOnlyList<string> BuiltMetadataModules()
    {
        // The list is embedded in the packer's assembly as a metadata attribute; an absent
        // attribute becomes an empty text and is rejected below with an empty list.
        string list = typeof(Program).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .SingleOrDefault(a => a.Key == "HotCodeMetadataModules")?.Value ?? "";
        string folder = Path.Combine(AppContext.BaseDirectory, MetadataFolder);
        // Blank entries and surrounding spaces are dropped, so "A.dll; B.dll;" gives two paths, in
        // list order.
        var paths = list.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Select(n => Path.Combine(folder, n)).ToArray();
        if (paths.Length == 0) throw new InvalidDataException("The packer was built without the launcher's module list.");
        // Gathers all absent files first, so one message names them together. The exception is an
        // IOException, which Main's packing catch covers.
        string[] missing = paths.Where(p => !File.Exists(p)).Select(Path.GetFileName).ToArray()!;
        if (missing.Length > 0)
            throw new FileNotFoundException($"The packer's \"{folder}\" folder lacks {string.Join(", ", missing)}: build content/Packer, or name the modules with --metadata.");
        return paths;
    }
}
