using System.Buffers;
using System.Security.Cryptography;

namespace Platform.Web;

/// <summary>
/// The MD5 of a stream of chunks, computed on a thread of its own while the chunks keep arriving, so a large download
/// is as fast as the slower of the transfer and the hash rather than the two added up. Each chunk is copied into a
/// pooled buffer (the first <see cref="InlineBytes"/> are hashed in place); at most <see cref="MaxPending"/> wait to
/// be hashed, so memory stays bounded and a hash that falls behind holds the transfer back instead of filling memory.
/// </summary>
/// <remarks>
/// The chunks come from a transfer on the thread pool, which waits here while the hash is behind. Were the hash a
/// pool work item too, a pool whose threads are all taken by such waits would never run it: so it has a thread of
/// its own, started with the first chunk handed over and ended by <see cref="GetHash"/> or <see cref="Dispose"/>.
/// </remarks>
internal sealed class PipelinedMd5 : IDisposable
{
    /// <summary>Chunks copied and waiting at most.</summary>
    public const int MaxPending = 16;

    /// <summary>Bytes at the start hashed in place, on the adding thread.</summary>
    public const int InlineBytes = 1 << 20;

    private readonly IncrementalHash _md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
    private readonly Queue<(byte[] Buffer, int Length)> _pending = new();
    private readonly object _gate = new();
    // The hashing thread while it runs; set and cleared under the gate.
    private Thread? _hasher;
    // Set by GetHash: the hashing thread ends once nothing waits.
    private bool _ending;
    private bool _disposed;
    private Exception? _failure;
    private long _inlineLeft = InlineBytes;
    private bool _handedOver;

    /// <summary>Adds <paramref name="chunk"/>; waits while <see cref="MaxPending"/> chunks are waiting already.</summary>
    public void Append(ReadOnlySpan<byte> chunk)
    {
        // A small body is hashed in place: handing it over would cost more than it saves. Only the adding thread
        // touches the hash until the first chunk is handed over, so no lock is needed for that.
        if (_inlineLeft >= chunk.Length && !_handedOver)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            _inlineLeft -= chunk.Length;
            _md5.AppendData(chunk);
            return;
        }
        _handedOver = true;
        byte[] buffer = ArrayPool<byte>.Shared.Rent(chunk.Length);
        chunk.CopyTo(buffer);
        lock (_gate)
        {
            // The wait is on a thread that runs already, never on work still queued behind this one.
            while (_pending.Count >= MaxPending && !_disposed && _failure == null) Monitor.Wait(_gate);
            if (_disposed || _failure != null)
            {
                ArrayPool<byte>.Shared.Return(buffer);
                ObjectDisposedException.ThrowIf(_disposed, this);
                throw new CryptographicException("The content could not be hashed.", _failure);
            }
            _pending.Enqueue((buffer, chunk.Length));
            if (_hasher != null)
            {
                Monitor.PulseAll(_gate);
                return;
            }
            _hasher = new Thread(static self => ((PipelinedMd5)self!).HashPending()) { IsBackground = true, Name = "Download hash" };
            _hasher.Start(this);
        }
    }

    /// <summary>Waits until every chunk added is hashed and answers the MD5 of them all.</summary>
    public byte[] GetHash()
    {
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            _ending = true;
            Monitor.PulseAll(_gate);
            while (_hasher != null) Monitor.Wait(_gate);
            _ending = false;
            if (_failure != null) throw new CryptographicException("The content could not be hashed.", _failure);
        }
        return _md5.GetHashAndReset();
    }

    /// <summary>Stops hashing (a chunk being hashed is finished first) and releases the buffers.</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
            Monitor.PulseAll(_gate);
            while (_hasher != null) Monitor.Wait(_gate);
            while (_pending.TryDequeue(out var item)) ArrayPool<byte>.Shared.Return(item.Buffer);
        }
        _md5.Dispose();
    }

    private void HashPending()
    {
        while (true)
        {
            (byte[] Buffer, int Length) item;
            lock (_gate)
            {
                while (!_disposed && !_ending && _pending.Count == 0) Monitor.Wait(_gate);
                // The queue is found empty and the thread ends under one lock, so a chunk added later starts a new one.
                if (_disposed || !_pending.TryDequeue(out item))
                {
                    End();
                    return;
                }
                Monitor.PulseAll(_gate);
            }
            try
            {
                _md5.AppendData(item.Buffer, 0, item.Length);
            }
            catch (Exception e)
            {
                // Nothing may escape the thread; the failure reaches whoever adds or asks for the hash.
                lock (_gate)
                {
                    _failure = e;
                    End();
                }
                return;
            }
            finally
            {
                ArrayPool<byte>.Shared.Return(item.Buffer);
            }
        }
    }

    // Under the gate.
    private void End()
    {
        _hasher = null;
        Monitor.PulseAll(_gate);
    }
}
