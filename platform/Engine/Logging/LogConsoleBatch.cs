namespace Platform.Engine.Logging;

/// <summary>
/// Lines for the console, in chunks that stay off the large object heap (as <see cref="LogFileBatch"/>) and that
/// are reused, each chunk holding lines of one stream, standard output or standard error. A line never spans two chunks.
/// </summary>
internal sealed class LogConsoleBatch
{
    /// <summary>Characters a chunk holds: under the large object heap's threshold.</summary>
    public const int ChunkChars = 40 * 1024;

    private const int KeptFree = 16; // 1.25 MB kept for the next batches
    private readonly Stack<Chunk> _free; // shared by the two batches of one sink, used under its lock
    private readonly List<Chunk> _chunks = new();

    /// <summary>A batch taking its chunks from <paramref name="free"/> and giving them back to it.</summary>
    public LogConsoleBatch(Stack<Chunk> free) => _free = free;

    /// <summary>Lines in the batch.</summary>
    public int Lines { get; private set; }

    /// <summary>Characters in the batch.</summary>
    public long Length { get; private set; }

    /// <summary>The chunks, in order.</summary>
    public IReadOnlyList<Chunk> Chunks => _chunks;

    /// <summary>Adds <paramref name="line"/> and its end, for standard error or standard output.</summary>
    public void Append(bool toError, ReadOnlySpan<char> line)
    {
        string end = Environment.NewLine;
        int most = line.Length + end.Length;
        Chunk? chunk = _chunks.Count > 0 ? _chunks[^1] : null;
        if (chunk == null || chunk.ToError != toError || chunk.Chars.Length - chunk.Length < most)
        {
            _chunks.Add(chunk = Take(most));
            chunk.ToError = toError;
        }
        line.CopyTo(chunk.Chars.AsSpan(chunk.Length));
        end.CopyTo(chunk.Chars.AsSpan(chunk.Length + line.Length));
        chunk.Length += most;
        chunk.Lines++;
        Lines++;
        Length += most;
    }

    /// <summary>Empties the batch, giving its chunks back.</summary>
    public void Clear()
    {
        foreach (Chunk chunk in _chunks)
        {
            if (_free.Count >= KeptFree || chunk.Chars.Length != ChunkChars) continue;
            chunk.Length = 0;
            chunk.Lines = 0;
            _free.Push(chunk);
        }
        _chunks.Clear();
        Lines = 0;
        Length = 0;
    }

    private Chunk Take(int most)
    {
        if (most > ChunkChars) return new Chunk(most); // a line of more than 40 K characters: rare, and not kept
        return _free.Count > 0 ? _free.Pop() : new Chunk(ChunkChars);
    }

    /// <summary>Lines of one stream back to back in one buffer.</summary>
    public sealed class Chunk(int size)
    {
        public readonly char[] Chars = new char[size];
        public int Length;
        public int Lines;
        public bool ToError;
    }
}
