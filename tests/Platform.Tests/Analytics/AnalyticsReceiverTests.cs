/*
 * Posts raw JSON batches to an AnalyticsReceiver over HTTP and compares the answers with what it
 * keeps in memory and in its record file. Writing the JSON by hand allows malformed and repeated
 * batches to be sent. Each test uses a record path with a random name in the temporary folder and
 * removes it at the end.
 */
using System.Net.Http;
using System.Text;
using Servers.AnalyticsReceiver;

namespace Platform.Tests.Analytics;

public sealed class AnalyticsReceiverTests
{
    [Fact]
    public async System.Threading.Tasks.Task A_batch_sent_again_is_recorded_once_and_bad_batches_are_refused()
    {
        string record = Path.Combine(Path.GetTempPath(), "receiver-" + Guid.NewGuid().ToString("N") + ".jsonl");
        await using var receiver = await AnalyticsReceiver.StartAsync(recordFile: record);
        using var http = new HttpClient();
        const string batch = "{\"app_id\":\"a\",\"events\":[{\"id\":\"1\",\"event\":\"x\",\"distinct_id\":\"d\",\"properties\":{\"k\":1}}]}";

        // The same bytes go twice, as when a sender lost the first answer. The repeat must also
        // succeed, or the sender would keep trying.
        for (int i = 0; i < 2; i++)
        {
            using var ok = await http.PostAsync(receiver.Url, new StringContent(batch, Encoding.UTF8, "application/json"));
            Assert.True(ok.IsSuccessStatusCode);
        }
        // Three ways to be wrong: not JSON, no app_id, and an event without an id, which could not
        // be recognised when sent again.
        foreach (string bad in new[] { "not json", "{\"events\":[]}", "{\"app_id\":\"a\",\"events\":[{\"event\":\"no id\"}]}" })
        {
            using var refused = await http.PostAsync(receiver.Url, new StringContent(bad, Encoding.UTF8, "application/json"));
            Assert.Equal(400, (int)refused.StatusCode);
        }

        var e = Assert.Single(receiver.Events);
        Assert.Equal(("a", "x", "d", 1), (e.AppId, e.Name, e.DistinctId, e.Properties.GetProperty("k").GetInt32()));
        // The repeated batch counts although its event was dropped as a duplicate; the three
        // refused ones do not count.
        Assert.Equal(2, receiver.BatchCount);
        Assert.Single(File.ReadAllLines(record));
        File.Delete(record);
    }

    [Fact]
    public async System.Threading.Tasks.Task A_record_file_that_cannot_be_written_is_reported_and_the_batches_are_still_received_and_answered()
    {
        // A folder where the record file should be: no append can succeed.
        string record = Path.Combine(Path.GetTempPath(), "receiver-" + Guid.NewGuid().ToString("N") + ".jsonl");
        Directory.CreateDirectory(record);
        try
        {
            await using var receiver = await AnalyticsReceiver.StartAsync(recordFile: record);
            // A concurrent queue, because the handler may run on a server thread while the test
            // reads on its own.
            var failures = new System.Collections.Concurrent.ConcurrentQueue<string>();
            receiver.RecordFailed += failures.Enqueue;
            using var http = new HttpClient();
            for (int i = 0; i < 2; i++)
            {
                // The id changes with i; with equal ids the second event would be dropped as a
                // repeat and the counts below would not reach 2.
                string batch = $"{{\"app_id\":\"a\",\"events\":[{{\"id\":\"{i}\",\"event\":\"x\"}}]}}";
                using var ok = await http.PostAsync(receiver.Url, new StringContent(batch, Encoding.UTF8, "application/json"));
                Assert.True(ok.IsSuccessStatusCode);
            }

            Assert.Equal(2, receiver.Events.Count);
            Assert.Equal(2, failures.Count);
            Assert.All(failures, f => Assert.StartsWith($"Cannot append to \"{record}\": ", f));
        }
        finally
        {
            // Deleting without recursion succeeds only on an empty folder, so it also shows that
            // nothing was written inside.
            Directory.Delete(record);
        }
    }
}
