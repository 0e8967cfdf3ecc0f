using System.Text;
using System.Threading;

namespace Platform.Tests.Engine.Logging;

/// <summary>
/// A console that takes nothing, as standard output on a pipe nobody reads: every write hangs until
/// <see cref="Release"/> is set, and is kept after that.
/// </summary>
internal sealed class StuckConsole : TextWriter
{
    private readonly StringBuilder _text = new();

    public ManualResetEventSlim Entered { get; } = new();
    public ManualResetEventSlim Release { get; } = new();

    public override Encoding Encoding => Encoding.UTF8;

    public override void Write(char value) => Write([value], 0, 1);

    public override void Write(char[] buffer, int index, int count)
    {
        Entered.Set();
        Release.Wait();
        lock (_text) _text.Append(buffer, index, count);
    }

    /// <summary>The lines written, without their ends.</summary>
    public string[] Lines()
    {
        lock (_text) return _text.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
    }
}
