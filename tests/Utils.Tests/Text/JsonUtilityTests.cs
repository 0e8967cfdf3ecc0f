/*
 * Checks that FromJson turns a JSON text with an array at its top level into an array of the
 * element type, and lets the reader's exceptions through.
 */
using System.Text.Json;
using Vantor.Utils;

namespace Utils.Tests.Text;

public sealed class JsonUtilityTests
{
    /// <summary>
    /// Holds public fields, which System.Text.Json skips unless told to include them, so field
    /// reading is covered too.
    /// </summary>
    public sealed class Item
    {
        public string? name;
        public int count;
    }

    [Fact]
    public void Reads_the_elements_of_a_top_level_array()
    {
        var items = JsonUtility.FromJson<Item>("[{\"name\":\"a\",\"count\":1},{\"name\":\"b\",\"count\":2}]")!;
        Assert.Equal(new[] { ("a", 1), ("b", 2) }, items.Select(i => (i.name!, i.count)));
        Assert.Equal(new[] { 3, 4 }, JsonUtility.FromJson<int>("[3, 4]"));
    }

    [Fact]
    public void Empty_array_gives_an_empty_array()
    {
        Assert.Empty(JsonUtility.FromJson<int>("[]")!);
    }

    [Fact]
    public void Reader_errors_pass_on()
    {
        Assert.ThrowsAny<JsonException>(() => JsonUtility.FromJson<int>("[1, 2"));
    }
}
