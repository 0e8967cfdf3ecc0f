using System.Text;

namespace Platform.Engine.Logging;

/// <summary>
/// Lines of the log file encoded as UTF-8, in chunks that stay off the large object heap (a steady stream of large
/// batches would otherwise set off full collections that stall the game) and that are reused, with where each line
/// ends. A line never spans two chunks.
/// </summary>
internal sealed class LogFileBatch
{
    /// <summary>Bytes a chunk holds: under the large object heap's threshold, and above the longest line.</summary>
    public const int ChunkSize = 80 * 1024;

    private const int KeptFree = 16; // 1.25 MB kept for the next batches
    private static readonly byte[] LineEnd = Encoding.UTF8.GetBytes(Environment.NewLine);
    private readonly Stack<Chunk> _free; // shared by the two batches of one sink, used under its lock
    private readonly List<Chunk> _chunks = new();

    /// <summary>A batch taking its chunks from <paramref name="free"/> and giving them back to it.</summary>
    public LogFileBatch(Stack<Chunk> free) => _free = free;

    /// <summary>Lines in the batch.</summary>
    public int Lines { get; private set; }

    /// <summary>Bytes in the batch.</summary>
    public long Length { get; private set; }

    /// <summary>The chunks, in order.</summary>
    public IReadOnlyList<Chunk> Chunks => _chunks;

    /// <summary>Encodes <paramref name="line"/> and its end.</summary>
    public void Append(ReadOnlySpan<char> line)
    {
        // No UTF-16 code unit takes more than three bytes, so a short line needs no count.
        int most = (line.Length <= ChunkSize / 3 ? line.Length * 3 : Encoding.UTF8.GetByteCount(line)) + LineEnd.Length;
        Chunk? chunk = _chunks.Count > 0 ? _chunks[^1] : null;
        if (chunk == null || chunk.Bytes.Length - chunk.Length < most) _chunks.Add(chunk = Take(most));
        int n = Encoding.UTF8.GetBytes(line, chunk.Bytes.AsSpan(chunk.Length));
        LineEnd.CopyTo(chunk.Bytes, chunk.Length + n);
        chunk.Length += n + LineEnd.Length;
        chunk.Ends.Add(chunk.Length);
        Lines++;
        Length += n + LineEnd.Length;
    }

    /// <summary>Empties the batch, giving its chunks back.</summary>
    public void Clear()
    {
        foreach (Chunk chunk in _chunks)
        {
            if (_free.Count >= KeptFree || chunk.Bytes.Length != ChunkSize) continue;
            chunk.Length = 0;
            chunk.Ends.Clear();
            _free.Push(chunk);
        }
        _chunks.Clear();
        Lines = 0;
        Length = 0;
    }

    private Chunk Take(int most)
    {
        if (most > ChunkSize) return new Chunk(most); // only a line past the log's own cut would need it
        return _free.Count > 0 ? _free.Pop() : new Chunk(ChunkSize);
    }

    /// <summary>Lines back to back in one buffer, with where each one ends.</summary>
    public sealed class Chunk(int size)
    {
        public readonly byte[] Bytes = new byte[size];
        public readonly List<int> Ends = new(1024);
        public int Length;
    }
}
