/*
 * Writes small and very large catalogues, starts the asset system on them and checks which
 * locations a key finds, in which order, and which bundles an asset depends on. Each test first
 * puts the catalogue and its settings in the package's "addressable" folder, because
 * initialization has to find them there, then steps frames through the fixture until the handle
 * succeeds. The small cases describe their assets in a compact string that WriteCatalogue parses.
 * The two large ones stream the JSON themselves and also limit the loading time, so that a cost
 * growing faster than the catalogue shows up as a failure.
 */
using System.Diagnostics;
using System.Text.Json;
using Platform.Assets;
using Platform.Assets.Formats;
using Platform.Assets.Writing;

namespace Platform.Tests.Assets;

/// <summary>What each key of a loaded catalogue finds: every location once, in the order the catalogue gives.</summary>
public sealed class CatalogKeyTests : IDisposable
{
    /// <summary>
    /// Every small catalogue gets all three, used or not, in this order; the key-order test expects
    /// them last in the same order.
    /// </summary>
    private static readonly string[] BundleNames = { "one.bundle", "two.bundle", "three.bundle" };

    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so no engine is shared between
    /// cases.
    /// </summary>
    private readonly AssetFixture _f = new();

    public void Dispose() => _f.Dispose();

    // Assets are "address|id|label,label|dependency,dependency", separated by ";"; each lies in "one.bundle".
    [Theory]
    [InlineData("a label lists its assets in catalogue order", "c|C/c|l; a|A/a|l; b|B/b|l", "l", "c,a,b")]
    [InlineData("an id equal to its address is listed once", "a|a|", "a", "a")]
    [InlineData("a label carried twice is listed once", "a|A/a|l,l; b|B/b|l", "l", "a,b")]
    [InlineData("a label equal to the asset's own address adds nothing", "a|A/a|a; b|B/b|a", "a", "a,b")]
    [InlineData("a label equal to the asset's own id adds nothing", "a|A/a|A/a", "A/a", "a")]
    [InlineData("an address that is another asset's id lists both in asset order", "x|A/x|; b|x|", "x", "x,b")]
    [InlineData("a label named like another asset's address comes after it", "a|A/a|b; b|B/b|", "b", "b,a")]
    [InlineData("a label named like a bundle comes before the bundle", "a|A/a|one.bundle", "one.bundle", "a,one.bundle")]
    [InlineData("an empty label is no key", "a|A/a|,l", "", "")]
    public void A_key_finds_each_location_once_in_catalogue_order(string name, string assets, string key, string expected)
    {
        WriteCatalogue(assets);
        _f.Finish(AssetSystem.Initialize());

        var found = AssetSystem.Runtime.Locate(key);

        // RemoveEmptyEntries turns an expected "" into no entries at all; a plain Split would give
        // one empty string and the empty-label case could not match. SequenceEqual checks order
        // and count together, so a location listed twice fails too.
        Assert.True(expected.Split(',', StringSplitOptions.RemoveEmptyEntries).SequenceEqual(found.Select(l => l.PrimaryKey)),
            $"{name}: found {string.Join(",", found.Select(l => l.PrimaryKey))}");
    }

    [Theory]
    [InlineData("two.bundle,three.bundle", "one.bundle,two.bundle,three.bundle")]
    [InlineData("three.bundle,two.bundle,three.bundle,two.bundle", "one.bundle,three.bundle,two.bundle")]
    [InlineData("one.bundle,two.bundle,one.bundle", "one.bundle,two.bundle")]
    [InlineData("", "one.bundle")]
    public void An_asset_needs_its_own_bundle_first_then_each_listed_bundle_once_in_list_order(string dependencies, string expected)
    {
        // The empty third field keeps the dependencies in the fourth: "a|A/a||two.bundle" splits
        // into "a", "A/a", "" and "two.bundle".
        WriteCatalogue("a|A/a||" + dependencies);

        _f.Finish(AssetSystem.Initialize());

        var location = Assert.Single(AssetSystem.Runtime.Locate("a"));
        // The asset lies in one.bundle, so that comes first even when the list doesn't name it.
        // "one.bundle,two.bundle,one.bundle" therefore gives just one and two.
        Assert.Equal(expected.Split(','), location.Dependencies.Select(d => d.PrimaryKey));
    }

    [Fact]
    public void Keys_are_addresses_and_ids_then_labels_then_bundles_each_once()
    {
        // Overlaps on purpose: label "a" repeats an address, "b" is both address and id, and both
        // assets carry "l". Each must appear once, at its earliest place, which leaves "l" and "m"
        // as the only keys added by labels.
        WriteCatalogue("a|A/a|l,a; b|b|l,m");

        var locator = _f.Finish(AssetSystem.Initialize());

        Assert.Equal(new[] { "a", "A/a", "b", "l", "m", "one.bundle", "two.bundle", "three.bundle" }, locator.Keys);
    }

    [Fact]
    public void A_catalogue_whose_many_assets_share_labels_loads_with_each_asset_once_under_each_label_in_order()
    {
        // Big games tag whole folders: every asset here carries the same twelve labels, and one of its own group.
        const int count = 100_000;
        string[] shared = Enumerable.Range(0, 12).Select(n => $"shared{n}").ToArray();
        string folder = Path.Combine(_f.Package, "addressable");
        // FileStream creates the file but not a missing folder.
        Directory.CreateDirectory(folder);
        // The usings end in reverse order, so the writer flushes its JSON into the stream before
        // the stream closes. Both must be done before initialization reads the file.
        using (var file = new FileStream(Path.Combine(folder, "catalog.json"), FileMode.Create))
        using (var json = new Utf8JsonWriter(file))
        {
            json.WriteStartObject();
            json.WriteStartArray("bundles");
            json.WriteStartObject();
            json.WriteString("name", "pad.bundle");
            json.WriteString("id", "{LocalLoadPath}/pad.bundle");
            json.WriteEndObject();
            json.WriteEndArray();
            json.WriteStartArray("assets");
            for (int i = 0; i < count; i++)
            {
                json.WriteStartObject();
                json.WriteString("address", $"pad{i}");
                json.WriteString("id", $"Padding/{i}");
                json.WriteString("type", "text");
                json.WriteString("bundle", "pad.bundle");
                json.WriteStartArray("labels");
                foreach (string label in shared) json.WriteStringValue(label);
                // Spreads the assets evenly over ten groups: group3 gets pad3, pad13 and so on,
                // 10,000 in all.
                json.WriteStringValue($"group{i % 10}");
                json.WriteEndArray();
                json.WriteEndObject();
            }
            json.WriteEndArray();
            json.WriteEndObject();
        }
        CatalogWriter.WriteSettings(folder, new AssetSettingsDocument());

        // Started after the files are written, so that only loading counts against the limit.
        var watch = Stopwatch.StartNew();
        var locator = _f.Finish(AssetSystem.Initialize());
        // Reading the catalogue runs in the frame loop, which stands still meanwhile. Well within a second when the
        // cost follows the catalogue's size; a search of each label's list per asset would take minutes.
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(20), $"The catalogue took {watch.Elapsed.TotalSeconds:F1} s to load.");

        // An address and an id per asset, twelve shared labels, ten groups and one bundle: 200,000
        // + 12 + 10 + 1 = 200,023.
        Assert.Equal(2 * count + shared.Length + 10 + 1, locator.Keys.Count);
        foreach (string label in shared)
        {
            var all = AssetSystem.Runtime.Locate(label, typeof(TextAsset));
            Assert.Equal(count, all.Count);
            for (int i = 0; i < count; i++)
                if (all[i].PrimaryKey != $"pad{i}") Assert.Fail($"\"{label}\" finds {all[i].PrimaryKey} at {i}.");
        }
        var group = AssetSystem.Runtime.Locate("group3");
        Assert.Equal(count / 10, group.Count);
        Assert.Equal("pad3", group[0].PrimaryKey);
        // The last index ending in 3 is 99,993, which is count - 7.
        Assert.Equal($"pad{count - 7}", group[^1].PrimaryKey);
        var one = Assert.Single(AssetSystem.Runtime.Locate("Padding/12345"));
        Assert.Equal("pad12345", one.PrimaryKey);
        Assert.Equal("pad.bundle", Assert.Single(one.Dependencies).PrimaryKey);
    }

    [Fact]
    public void Assets_that_need_every_bundle_of_a_large_catalogue_list_each_once_in_their_order()
    {
        // Each of these assets lists every bundle, from the last to the first (its own among them), and then the
        // first hundred again.
        const int bundles = 60_000, assets = 30;
        string folder = Path.Combine(_f.Package, "addressable");
        Directory.CreateDirectory(folder);
        using (var file = new FileStream(Path.Combine(folder, "catalog.json"), FileMode.Create))
        using (var json = new Utf8JsonWriter(file))
        {
            json.WriteStartObject();
            json.WriteStartArray("bundles");
            for (int b = 0; b < bundles; b++)
            {
                json.WriteStartObject();
                json.WriteString("name", $"b{b}.bundle");
                // Doubled braces are literal in an interpolated string, so this writes
                // "{LocalLoadPath}/b0.bundle" for the first bundle.
                json.WriteString("id", $"{{LocalLoadPath}}/b{b}.bundle");
                json.WriteEndObject();
            }
            json.WriteEndArray();
            json.WriteStartArray("assets");
            for (int i = 0; i < assets; i++)
            {
                json.WriteStartObject();
                json.WriteString("address", $"needy{i}");
                json.WriteString("id", $"Needy/{i}");
                json.WriteString("type", "text");
                // Asset i lies in bundle i, which its list names only near the end, so the loader
                // has to move it to the front and skip it later.
                json.WriteString("bundle", $"b{i}.bundle");
                json.WriteStartArray("dependencies");
                for (int b = bundles - 1; b >= 0; b--) json.WriteStringValue($"b{b}.bundle");
                // These hundred were all listed by the loop above, so the list has 60,100 entries
                // but only 60,000 distinct bundles.
                for (int b = 0; b < 100; b++) json.WriteStringValue($"b{b}.bundle");
                json.WriteEndArray();
                json.WriteEndObject();
            }
            json.WriteEndArray();
            json.WriteEndObject();
        }
        CatalogWriter.WriteSettings(folder, new AssetSettingsDocument());

        var watch = Stopwatch.StartNew();
        _f.Finish(AssetSystem.Initialize());
        // Well within a second when the cost follows the catalogue's size; a search of each asset's list per bundle
        // would take about a minute.
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(20), $"The catalogue took {watch.Elapsed.TotalSeconds:F1} s to load.");

        foreach (int i in new[] { 0, 17, assets - 1 })
        {
            var needs = Assert.Single(AssetSystem.Runtime.Locate($"needy{i}")).Dependencies;
            Assert.Equal(bundles, needs.Count);
            Assert.Equal($"b{i}.bundle", needs[0].PrimaryKey);
            // Walks the expected order: after the own bundle at 0, the rest run from last to
            // first.
            for (int at = 1, b = bundles - 1; at < bundles; at++, b--)
            {
                // Steps over the own bundle, already seen at 0. For needy17, b18 is at 59,982 and
                // b16 follows at 59,983, ending with b0 at 59,999. For needy0 the loop ends at b1.
                if (b == i) b--;
                if (needs[at].PrimaryKey != $"b{b}.bundle") Assert.Fail($"needy{i} needs {needs[at].PrimaryKey} at {at}.");
            }
        }
    }

    /// <summary>
    /// Takes assets in the "address|id|labels|dependencies" form; address and id must be present,
    /// the other two may be left off.
    /// </summary>
    private void WriteCatalogue(string assets)
    {
        string folder = Path.Combine(_f.Package, "addressable");
        var catalog = new CatalogWriter();
        foreach (string bundle in BundleNames) catalog.AddBundle(new BundleInfo(bundle, "", 0), "{LocalLoadPath}/" + bundle);
        foreach (string asset in assets.Split(';'))
        {
            string[] parts = asset.Trim().Split('|');
            // An empty label field still passes one empty label, since "".Split(',') gives one
            // empty string, and ",l" passes an empty one before "l". An empty dependency field
            // becomes null instead, so no bundle with an empty name is asked for.
            catalog.AddAsset(parts[0], parts[1], AssetKind.Text, "one.bundle",
                parts.Length > 2 ? parts[2].Split(',') : null,
                parts.Length > 3 && parts[3].Length > 0 ? parts[3].Split(',') : null);
        }
        catalog.WriteJson(folder);
        CatalogWriter.WriteSettings(folder, new AssetSettingsDocument());
    }
}
