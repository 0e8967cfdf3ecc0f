using System.Threading;

namespace Platform.Tests.Engine.Logging;

/// <summary>A file whose writes hang until <see cref="Release"/> is set, as on a disk that stopped answering.</summary>
internal sealed class HungFile(string path) : FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite, 1)
{
    public ManualResetEventSlim Entered { get; } = new();
    public ManualResetEventSlim Release { get; } = new();

    public override void Write(byte[] buffer, int offset, int count)
    {
        Entered.Set();
        Release.Wait();
        base.Write(buffer, offset, count);
    }
}
