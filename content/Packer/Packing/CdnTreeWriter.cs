/*
 * Lays out the CDN tree for a list of content versions, ordered oldest to newest by the caller.
 * Write checks the list, writes each version folder through WriteVersion, then the markers,
 * version table, login folders and announcements. Paths come from CdnPaths and output goes through
 * the one OutputFolder passed in; the class itself holds only JSON settings.
 */
using System.Text.Json;
using Packer.Layout;

namespace Packer.Packing;

/// <summary>
/// Writes the CDN tree: the hot-update root with its markers and one folder per content version (update list, listed
/// files, "addressable/" bundles), the version table, the login-server folders and the announcements.
/// </summary>
public static class CdnTreeWriter
{
    private static readonly JsonSerializerOptions s_json = new() { WriteIndented = true };

    /// <summary>Writes every version in <paramref name="versions"/>; the version marker names the last one.</summary>
    public static void Write(OutputFolder output, PackOptions options, IReadOnlyList<ContentVersion> versions)
    {
        if (versions.Count == 0) throw new ArgumentException("Give at least one content version.", nameof(versions));
        // Ordinal comparison, so "a" and "A" count as different folders here; an exact repeat
        // would put two versions' files at the same paths.
        if (versions.Select(v => v.Folder).Distinct(StringComparer.Ordinal).Count() != versions.Count)
            throw new ArgumentException("Two content versions share a version folder.", nameof(versions));
        bool dev = options.IsDev;
        string cfg = options.ConfigVersion;

        // Runs before the markers are written, so a folder name refused by WriteVersion throws
        // before any marker names a version.
        foreach (var version in versions) WriteVersion(output, options, version);
        string newest = versions[^1].Folder;
        output.WriteText(CdnPaths.VersionMarker(dev, cfg), newest);
        output.WriteText(CdnPaths.DebugVersionMarker(dev, cfg), options.DebugVersionFolder ?? newest);
        // Each device ends with a newline, the last included: "a" and "b" give "a\nb\n", while no
        // devices give an empty file.
        output.WriteText(CdnPaths.DebugList(dev, cfg), string.Join("\n", options.DebugDevices) + (options.DebugDevices.Count > 0 ? "\n" : ""));

        var table = options.AppVersions ?? new[] { new AppVersionEntry(1, "", options.AppVersion, options.StoreUrl, "") };
        output.WriteText(CdnPaths.AppVersionTable(dev), JsonSerializer.Serialize(table, s_json));

        foreach (string folder in CdnPaths.LoginConfigFolders) WriteLoginFolder(output, folder, options.AppVersion);
        // Both announcements are written whatever IsDev says, unlike the version table, which goes
        // only to the current stage.
        foreach (bool prod in new[] { true, false }) output.WriteText(CdnPaths.Announcement(prod), Announcement(prod));
    }

    private static void WriteVersion(OutputFolder output, PackOptions options, ContentVersion version)
    {
        CheckFolderName(version.Folder);
        // The update list and the files written below come from this one result, so names and
        // hashes in the list describe the same set. Remote bundles are written without an entry of
        // their own in it; local bundles go to the app package instead.
        var listed = ListedFile.Of(version);
        string File(string name) => CdnPaths.VersionFile(options.IsDev, options.ConfigVersion, version.Folder, name);
        output.WriteText(File(HotUpdateFileNames.UpdateList), new UpdateList(listed.Select(f => new UpdateListEntry(f.FileName, f.Hash)).ToList()).ToJson());
        foreach (var f in listed) output.Write(File(f.FileName), f.OnCdn);
        foreach (var b in version.Assets.RemoteBundles) output.Write(File(HotUpdateFileNames.BundleFolder + b.Name), b.Content);
    }

    private static void WriteLoginFolder(OutputFolder output, string folder, string appVersion)
    {
        // Contents are matched to names by position, so reordering LoginConfigFiles would put the
        // wrong content under a name.
        var files = CdnPaths.LoginConfigFiles(appVersion);
        string Json(object o) => JsonSerializer.Serialize(o, s_json);
        output.WriteText($"{folder}/{files[0]}", Json(new { folder, appVersion, gameServer = "local", loginEnabled = true }));
        output.WriteText($"{folder}/{files[1]}", Json(new { folder, gameServer = "local", loginEnabled = true }));
        output.WriteText($"{folder}/{files[2]}", Json(new { maintenance = false, message = "" }));
        output.WriteText($"{folder}/{files[3]}", Json(new { battles = Array.Empty<object>() }));
        output.Write($"{folder}/{files[4]}", new byte[] { 1, 0, 0, 0, 10, 0, 0, 0, 20, 0, 0, 0 });
        output.WriteText($"{folder}/{files[5]}", Json(new { products = new[] { new { id = "coins_small", price = "0.99" } } }));
        output.WriteText($"{folder}/{files[6]}", Json(new { missions = Array.Empty<object>() }));
    }

    private static string Announcement(bool prod) => JsonSerializer.Serialize(new
    {
        title = prod ? "Welcome" : "Welcome (dev)",
        content = "Catch the falling stars. New levels arrive with every update.",
        version = 1,
    }, s_json);

    private static void CheckFolderName(string folder)
    {
        // The name becomes one path segment and the marker's whole text: a separator would nest
        // folders, ".." would climb out of the root, and a line break would split the marker.
        if (string.IsNullOrEmpty(folder) || folder.IndexOfAny(new[] { '/', '\\', '\0', '\n', '\r' }) >= 0 || folder is "." or "..")
            throw new ArgumentException($"\"{folder}\" is not a version folder name.", nameof(folder));
    }
}
