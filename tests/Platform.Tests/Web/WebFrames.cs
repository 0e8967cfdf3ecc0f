using System.Threading;
using System.Threading.Tasks;
using Platform.Web;

namespace Platform.Tests.Web;

/// <summary>Waits for the real transfer of a request (bounded), then steps the frame in which it finishes.</summary>
internal static class WebFrames
{
    public static readonly TimeSpan TransferLimit = TimeSpan.FromSeconds(10);

    /// <summary>Whether the request's transfer ends within <paramref name="limit"/> (the limit by default).</summary>
    public static bool Ended(WebRequest request, TimeSpan? limit = null) => request.Transfer.Wait(limit ?? TransferLimit);

    public static WebRequest Finish(EngineFixture engine, WebRequestOperation op)
    {
        Assert.True(Ended(op.Request), "the transfer did not end in time");
        Assert.False(op.IsDone); // results are handed over in the frame loop, not on the pool thread
        engine.Step();
        Assert.True(op.IsDone);
        return op.Request;
    }

    public static WebRequest Run(EngineFixture engine, WebRequest request) => Finish(engine, request.SendWebRequest());

    /// <summary>Waits (bounded) for something the server does, such as taking a request in.</summary>
    public static void WaitFor(Task happened, string failure) => Assert.True(happened.Wait(TransferLimit), failure);

    /// <summary>Waits (bounded) until the transfer has received at least <paramref name="bytes"/> body bytes.</summary>
    public static void WaitForBytes(WebRequest request, ulong bytes) =>
        Assert.True(SpinWait.SpinUntil(() => request.DownloadedBytes >= bytes, TransferLimit), "the body did not start");
}
