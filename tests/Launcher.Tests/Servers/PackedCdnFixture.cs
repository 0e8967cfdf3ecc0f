using System.Threading.Tasks;
using Packer.Demo;
using Packer.Packing;
using Servers.Cdn;

namespace Launcher.Tests.Servers;

/// <summary>
/// The demo game packed in two content versions ("1" and "2"; the package ships version 1) and served by the
/// local CDN, shared by the tests of a class. Tests copy the package before changing it.
/// </summary>
public sealed class PackedCdnFixture : IDisposable
{
    /// <summary>The hot-update root of the packed tree.</summary>
    public const string Root = "google/prod/1.0.0/";

    public PackedCdnFixture()
    {
        Folder = Path.Combine(Path.GetTempPath(), "launcher-packed-" + Guid.NewGuid().ToString("N"));
        CdnRoot = Path.Combine(Folder, "cdn");
        Package = Path.Combine(Folder, "package");
        Packed = DemoPack.Pack(CdnRoot, Package, Modules, revisions: 2);
        Cdn = Task.Run(() => CdnServer.StartAsync(CdnRoot)).GetAwaiter().GetResult();
    }

    /// <summary>The demo game's module as built, read from the folder the tests keep it in (the host never loads it).</summary>
    public static IReadOnlyList<NamedFile> Modules { get; } =
        DemoPack.ReadModules(new[] { Path.Combine(AppContext.BaseDirectory, "hotcode-modules", "DemoGame.dll") });

    public string Folder { get; }
    public string CdnRoot { get; }
    public string Package { get; }
    public PackResult Packed { get; }
    public CdnServer Cdn { get; }

    /// <summary>The listed files of version 1 or 2.</summary>
    public IReadOnlyList<ListedFile> Listed(int version) => Packed.Listed[version - 1];

    /// <summary>The listed file <paramref name="name"/> of version 1 or 2.</summary>
    public ListedFile File(int version, string name) => Listed(version).Single(f => f.FileName == name);

    /// <summary>Writes a file of the served tree (relative to the CDN root).</summary>
    public void WriteCdn(string relativePath, byte[] content)
    {
        string path = Path.Combine(CdnRoot, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        System.IO.File.WriteAllBytes(path, content);
    }

    public void WriteCdnText(string relativePath, string text) => WriteCdn(relativePath, System.Text.Encoding.UTF8.GetBytes(text));

    /// <summary>Points the version marker at <paramref name="folder"/>; forgets faults and the request log.</summary>
    public void Prepare(string folder = "2")
    {
        Task.Run(() => Cdn.ClearFaultsAsync()).GetAwaiter().GetResult();
        Cdn.ClearRequests();
        WriteCdnText(Root + "ver.config", folder);
        WriteCdnText(Root + "debugList.config", "");
    }

    public void SetFault(CdnSite site, CdnFault? fault) => Task.Run(() => Cdn.SetFaultAsync(site, fault)).GetAwaiter().GetResult();

    /// <summary>The GET paths under the hot-update root, in the order they ended.</summary>
    public IReadOnlyList<string> Downloads() =>
        Cdn.DownloadedPaths().Where(p => p.StartsWith(Root, StringComparison.Ordinal)).Select(p => p.Substring(Root.Length)).ToArray();

    public void Dispose()
    {
        Task.Run(() => Cdn.DisposeAsync().AsTask()).GetAwaiter().GetResult();
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { }
    }
}
