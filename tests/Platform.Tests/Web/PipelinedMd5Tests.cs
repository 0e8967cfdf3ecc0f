using System.Security.Cryptography;
using System.Threading;
using Platform.Web;

namespace Platform.Tests.Web;

public sealed class PipelinedMd5Tests
{
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 1)]
    [InlineData(65536, 1)]
    [InlineData(1000, 500)]        // far more chunks than may wait at once
    [InlineData(65536, 64)]
    [InlineData(1 << 20, 1)]        // exactly the part hashed in place
    [InlineData(1000, 1049)]       // in place, then handed over mid-way
    public void The_hash_of_the_chunks_is_the_md5_of_their_bytes_in_order(int chunkSize, int chunks)
    {
        var random = new Random(chunkSize * 31 + chunks);
        byte[] content = new byte[chunkSize * chunks];
        random.NextBytes(content);
        using var md5 = new PipelinedMd5();

        for (int i = 0; i < chunks; i++) md5.Append(content.AsSpan(i * chunkSize, chunkSize));

        Assert.Equal(MD5.HashData(content), md5.GetHash());
    }

    [Fact]
    public void Chunks_added_from_threads_one_after_another_are_hashed_in_the_order_added()
    {
        byte[] content = new byte[4096 * 200];
        new Random(7).NextBytes(content);
        using var md5 = new PipelinedMd5();

        // As a transfer does: each chunk from whichever pool thread resumed the read, never two at once.
        for (int i = 0; i < 200; i++)
        {
            int n = i;
            var thread = new Thread(() => md5.Append(content.AsSpan(n * 4096, 4096)));
            thread.Start();
            thread.Join();
        }

        Assert.Equal(MD5.HashData(content), md5.GetHash());
    }

    [Fact]
    public void The_hash_goes_on_while_every_pool_thread_is_held_by_work_queued_ahead_of_it()
    {
        byte[] content = new byte[PipelinedMd5.InlineBytes + 4 * PipelinedMd5.MaxPending * 65536];
        new Random(11).NextBytes(content);
        using var md5 = new PipelinedMd5();
        // Not disposed: held items still wait on it once it is set.
        var release = new ManualResetEventSlim();
        byte[]? hash = null;
        var adder = new Thread(() =>
        {
            for (int offset = 0; offset < content.Length; offset += 65536) md5.Append(content.AsSpan(offset, 65536));
            hash = md5.GetHash();
        }) { IsBackground = true };
        bool hashedWhileTaken;
        try
        {
            // Far more held work items than the pool has threads, or adds while this test runs: whatever the pool
            // queues after them does not run before they are released.
            for (int i = 0; i < 4000; i++) ThreadPool.UnsafeQueueUserWorkItem(static r => r.Wait(), release, preferLocal: false);
            adder.Start();
            hashedWhileTaken = adder.Join(TimeSpan.FromSeconds(30));
        }
        finally
        {
            release.Set();
        }
        adder.Join();

        Assert.True(hashedWhileTaken, "The chunks were not hashed while the pool was taken.");
        Assert.Equal(MD5.HashData(content), hash);
    }

    [Fact]
    public void Disposed_it_refuses_more_chunks_and_a_second_dispose_does_nothing()
    {
        var md5 = new PipelinedMd5();
        md5.Append(new byte[100]);
        md5.Dispose();
        md5.Dispose();

        Assert.Throws<ObjectDisposedException>(() => md5.Append(new byte[1]));
        Assert.Throws<ObjectDisposedException>(() => md5.GetHash());
    }
}
