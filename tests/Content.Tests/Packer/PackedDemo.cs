using global::Packer.Demo;
using global::Packer.Packing;

namespace Content.Tests.Packer;

/// <summary>The demo packed into a temp folder: the CDN tree under "cdn", the app package under "package".</summary>
public sealed class PackedDemo : IDisposable
{
    public PackedDemo(int revisions = 1, PackOptions? options = null)
    {
        Folder = new TempFolder();
        Cdn = System.IO.Path.Combine(Folder.Path, "cdn");
        Package = System.IO.Path.Combine(Folder.Path, "package");
        Result = DemoPack.Pack(Cdn, Package, Modules, revisions, options);
    }

    /// <summary>The real game module, as built.</summary>
    public static IReadOnlyList<NamedFile> Modules { get; } =
        DemoPack.ReadModules(new[] { typeof(global::DemoGame.MainScene).Assembly.Location });

    public TempFolder Folder { get; }
    public string Cdn { get; }
    public string Package { get; }
    public PackResult Result { get; }

    public byte[] CdnFile(string relative) => File.ReadAllBytes(System.IO.Path.Combine(Cdn, relative));
    public string CdnText(string relative) => File.ReadAllText(System.IO.Path.Combine(Cdn, relative));
    public byte[] PackageFile(string relative) => File.ReadAllBytes(System.IO.Path.Combine(Package, relative));

    /// <summary>Every file under <paramref name="root"/> as a relative path with "/" separators, the marker left out.</summary>
    public static SortedSet<string> FilesUnder(string root) => new(
        Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories)
            .Select(f => System.IO.Path.GetRelativePath(root, f).Replace('\\', '/'))
            .Where(f => f != OutputFolder.MarkerName),
        StringComparer.Ordinal);

    public void Dispose() => Folder.Dispose();
}
