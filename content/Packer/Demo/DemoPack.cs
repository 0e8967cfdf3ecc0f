using Packer.Packing;

namespace Packer.Demo;

/// <summary>Packs the demo game: revision r lives in version folder "r"; the app package ships revision 1.</summary>
public static class DemoPack
{
    /// <summary>
    /// Writes the CDN tree with revisions 1 to <paramref name="revisions"/> (the version marker names the newest) and
    /// the app package. <paramref name="modules"/> are the game's code modules in load order.
    /// </summary>
    public static PackResult Pack(string cdnFolder, string packageFolder, IReadOnlyList<NamedFile> modules, int revisions = 1, PackOptions? options = null)
    {
        if (revisions is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(revisions), "The demo has revisions 1 and 2.");
        if (modules.Count == 0) throw new ArgumentException("The demo needs its code module.", nameof(modules));
        var versions = Enumerable.Range(1, revisions).Select(r => DemoContent.Build(r, FolderOf(r), modules)).ToList();
        return ContentPacker.Pack(cdnFolder, packageFolder, options ?? new PackOptions(), versions);
    }

    /// <summary>The version folder of a revision.</summary>
    public static string FolderOf(int revision) => revision.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Reads module files, named by their file names.</summary>
    public static IReadOnlyList<NamedFile> ReadModules(IEnumerable<string> paths) =>
        paths.Select(p => new NamedFile(Path.GetFileName(p), File.ReadAllBytes(p))).ToList();
}
