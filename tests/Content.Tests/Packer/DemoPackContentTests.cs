/*
 * Packs the demo into temp folders and checks the bytes that come out: hashes, code module,
 * bundles and catalogue. Each test makes its own PackedDemo, reads files from its CDN or package
 * tree, and recomputes what the update list or catalogue claims about them. Two revisions are
 * packed where versions are compared, and their folders are named "1" and "2". The stored form,
 * meaning the bytes after any decompression, is what the update list's hashes refer to.
 */
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using global::Packer.Packing;

namespace Content.Tests.Packer;

public sealed class DemoPackContentTests
{
    /// <summary>
    /// Matches the stage and config version that packing uses when no options are given, as in all
    /// the tests here.
    /// </summary>
    private const string Root = "google/prod/1.0.0/";

    private static UpdateList ReadList(PackedDemo packed, string folder) => UpdateList.Parse(packed.CdnText(Root + folder + "/updateList.json"));

    [Fact]
    public void Every_listed_hash_is_the_lower_case_md5_of_the_stored_form_of_the_cdn_file()
    {
        using var packed = new PackedDemo(revisions: 2);

        foreach (string folder in new[] { "1", "2" })
        {
            var list = ReadList(packed, folder);
            // The sequence is compared, so a change in the order of the entries fails as well as a
            // missing one.
            Assert.Equal(new[] { "core.bytes", "settings.json", "catalog.json", "catalog.bundle" }, list.List.Select(e => e.FileName));
            foreach (var entry in list.List)
            {
                byte[] onCdn = packed.CdnFile(Root + folder + "/" + entry.FileName);
                // Only core.bytes is gzipped on the CDN, and its listed hash covers the
                // decompressed bytes. Hashing the download as it stands would not match; the other
                // files are hashed as served.
                byte[] stored = entry.FileName == "core.bytes" ? Hashing.Gunzip(onCdn) : onCdn;
                Assert.Matches("^[0-9a-f]{32}$", entry.Hash);
                Assert.Equal(Convert.ToHexStringLower(MD5.HashData(stored)), entry.Hash);
            }
        }
    }

    [Fact]
    public void The_seeds_in_the_package_are_the_stored_form_of_the_first_version()
    {
        using var packed = new PackedDemo(revisions: 2);

        // No Gunzip here, unlike for the CDN: the package carries core.bytes already decompressed,
        // so its MD5 equals the listed hash directly.
        foreach (var entry in ReadList(packed, "1").List)
            Assert.Equal(entry.Hash, Convert.ToHexStringLower(MD5.HashData(packed.PackageFile(entry.FileName))));
    }

    [Fact]
    public void Core_bytes_decompress_and_decode_into_the_game_module()
    {
        using var packed = new PackedDemo();

        var modules = MergeFileDataReader.Read(Hashing.Gunzip(packed.CdnFile(Root + "1/core.bytes")));

        var module = Assert.Single(modules);
        Assert.Equal("DemoGame.dll", module.Key);
        Assert.Equal(PackedDemo.Modules[0].Content, module.Value);
        // Read as metadata, not loaded: a second copy of the game's types in this process would shadow the real ones.
        using var pe = new PEReader(new MemoryStream(module.Value));
        var metadata = pe.GetMetadataReader();
        Assert.Equal("DemoGame", metadata.GetString(metadata.GetAssemblyDefinition().Name));
        Assert.Contains(metadata.TypeDefinitions, t => metadata.GetString(metadata.GetTypeDefinition(t).Name) == "MainScene");
    }

    [Fact]
    public void The_next_version_changes_only_the_catalogue_and_the_level_bundle()
    {
        using var packed = new PackedDemo(revisions: 2);
        var first = ReadList(packed, "1").List.ToDictionary(e => e.FileName, e => e.Hash);
        var second = ReadList(packed, "2").List.ToDictionary(e => e.FileName, e => e.Hash);

        // Filtering the first list's keys keeps their listed order, so the two catalogue files are
        // expected in that order. A file missing from the second list would throw at the lookup.
        Assert.Equal(new[] { "catalog.json", "catalog.bundle" }, first.Keys.Where(k => first[k] != second[k]));
        foreach (string bundle in new[] { "sprites.bundle", "main.bundle", "loadondemand_1_bonus.bundle", "levels.bundle" })
        {
            bool same = packed.CdnFile(Root + "1/addressable/" + bundle).AsSpan().SequenceEqual(packed.CdnFile(Root + "2/addressable/" + bundle));
            // For levels.bundle the expected value is false, so the loop demands a difference
            // there and equality for the other three. These bundles are not in the update list; a
            // changed one shows up through the catalogue's hash.
            Assert.Equal(bundle != "levels.bundle", same);
        }
    }

    [Fact]
    public void The_catalogue_lists_every_bundle_with_its_size_and_sha256_and_the_packed_catalogue_holds_the_same_text()
    {
        using var packed = new PackedDemo();
        var catalog = JsonNode.Parse(packed.CdnFile(Root + "1/catalog.json"))!;

        foreach (var bundle in catalog["bundles"]!.AsArray())
        {
            string name = (string)bundle!["name"]!;
            string id = (string)bundle["id"]!;
            // The id's prefix tells where a bundle lives: ids under {LocalLoadPath} are read from
            // the app package, others from the version folder on the CDN.
            byte[] bytes = id.StartsWith("{LocalLoadPath}/", StringComparison.Ordinal)
                ? packed.PackageFile("addressable/" + name)
                : packed.CdnFile(Root + "1/addressable/" + name);
            Assert.EndsWith("/" + name, id);
            Assert.Equal((long)bundle["size"]!, bytes.LongLength);
            Assert.Equal((string)bundle["hash"]!, Convert.ToHexStringLower(SHA256.HashData(bytes)));
        }
        var scene = catalog["assets"]!.AsArray().Single(a => (string)a!["address"]! == "MainScene")!;
        Assert.Equal(("scene", "main.bundle"), ((string)scene["type"]!, (string)scene["bundle"]!));

        using var zip = new System.IO.Compression.ZipArchive(new MemoryStream(packed.CdnFile(Root + "1/catalog.bundle")));
        var manifest = JsonNode.Parse(zip.GetEntry("manifest.json")!.Open())!;
        // The entry name is taken from the manifest's first asset rather than fixed here, so the
        // test follows the same indirection that the packed catalogue describes.
        string entry = (string)manifest["assets"]![0]!["entry"]!;
        Assert.Equal(packed.CdnText(Root + "1/catalog.json"), new StreamReader(zip.GetEntry(entry)!.Open()).ReadToEnd());
    }

    [Fact]
    public void Packing_twice_gives_the_same_bytes()
    {
        using var a = new PackedDemo(revisions: 2);
        using var b = new PackedDemo(revisions: 2);

        // Anything that varies between runs, such as a current timestamp in a gzip or zip header,
        // would make a file differ here.
        foreach (string file in PackedDemo.FilesUnder(a.Cdn)) Assert.Equal(a.CdnFile(file), b.CdnFile(file));
    }
}
