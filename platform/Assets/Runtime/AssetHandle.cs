using System.Runtime.CompilerServices;
using Platform.Engine.Routines;

namespace Platform.Assets;

/// <summary>
/// A handle on an asset operation. It is a value: copies share the operation, and once the operation's last
/// reference is released every copy reads as not valid. A routine that yields a handle resumes once it is done.
/// </summary>
public readonly struct AssetHandle : IAsyncOperation, IEquatable<AssetHandle>
{
    internal readonly AssetOperation? Operation;

    internal AssetHandle(AssetOperation operation) => Operation = operation;

    /// <summary>Whether the handle points at an operation that still holds a reference.</summary>
    public bool IsValid() => Operation is { ReferenceCount: > 0 };

    /// <summary>Status; throws for an invalid handle.</summary>
    public AssetStatus Status => Op.Status;
    /// <summary>Whether the operation has finished; an invalid handle counts as done, so waits on it end.</summary>
    public bool IsDone => Operation is not { ReferenceCount: > 0 } || Operation.IsDone;
    /// <summary>The result (null until done or on failure); throws for an invalid handle.</summary>
    public object? Result => Op.Result;
    /// <summary>Progress in 0..1; throws for an invalid handle.</summary>
    public float PercentComplete => Op.PercentComplete;
    /// <summary>The error of a failed operation; throws for an invalid handle.</summary>
    public Exception? OperationException => Op.Error;
    /// <summary>A task that ends with the result, or fails with the error; throws for an invalid handle.</summary>
    public Task<object?> Task => Op.Task;
    /// <summary>A short description of the operation.</summary>
    public string DebugName => Operation?.Name ?? "(none)";

    /// <summary>Bytes downloaded and needed; throws for an invalid handle.</summary>
    public DownloadStatus GetDownloadStatus() => Op.DownloadStatus;

    /// <summary>Raised once the operation is done; a handler added afterwards runs at once.</summary>
    public event Action<AssetHandle> Completed
    {
        add { var h = value; Op.AddCompleted(h, op => h(new AssetHandle(op))); }
        remove { Operation?.RemoveCompleted(value); }
    }

    /// <summary>Awaits the result.</summary>
    public TaskAwaiter<object?> GetAwaiter() => Task.GetAwaiter();

    /// <summary>The typed view of this handle.</summary>
    public AssetHandle<T> Convert<T>() => new(Op);

    /// <inheritdoc />
    public bool Equals(AssetHandle other) => ReferenceEquals(Operation, other.Operation);
    /// <inheritdoc />
    public override bool Equals(object? obj) => obj is AssetHandle h && Equals(h);
    /// <inheritdoc />
    public override int GetHashCode() => Operation?.GetHashCode() ?? 0;
    /// <summary>Same operation.</summary>
    public static bool operator ==(AssetHandle a, AssetHandle b) => a.Equals(b);
    /// <summary>Different operations.</summary>
    public static bool operator !=(AssetHandle a, AssetHandle b) => !a.Equals(b);

    private AssetOperation Op => Operation is { ReferenceCount: > 0 } op
        ? op
        : throw new InvalidOperationException("The asset handle is not valid (it was released, or never started).");

}

/// <summary>A typed handle on an asset operation; converts to and from <see cref="AssetHandle"/>.</summary>
public readonly struct AssetHandle<T> : IAsyncOperation, IEquatable<AssetHandle<T>>
{
    internal readonly AssetOperation? Operation;

    internal AssetHandle(AssetOperation operation) => Operation = operation;

    /// <summary>Whether the handle points at an operation that still holds a reference.</summary>
    public bool IsValid() => Untyped.IsValid();
    /// <summary>Status; throws for an invalid handle.</summary>
    public AssetStatus Status => Untyped.Status;
    /// <summary>Whether the operation has finished (an invalid handle counts as done).</summary>
    public bool IsDone => Untyped.IsDone;
    /// <summary>The result as <typeparamref name="T"/> (default until done or on failure).</summary>
    public T? Result => Untyped.Result is T t ? t : default;
    /// <summary>Progress in 0..1.</summary>
    public float PercentComplete => Untyped.PercentComplete;
    /// <summary>The error of a failed operation.</summary>
    public Exception? OperationException => Untyped.OperationException;
    /// <summary>A task that ends with the typed result, or fails with the error.</summary>
    public Task<T?> Task => Untyped.Operation is { ReferenceCount: > 0 } op ? op.TypedTask<T>() : throw new InvalidOperationException("The asset handle is not valid (it was released, or never started).");
    /// <summary>A short description of the operation.</summary>
    public string DebugName => Untyped.DebugName;

    /// <summary>Bytes downloaded and needed.</summary>
    public DownloadStatus GetDownloadStatus() => Untyped.GetDownloadStatus();

    /// <summary>Raised once the operation is done; a handler added afterwards runs at once.</summary>
    public event Action<AssetHandle<T>> Completed
    {
        add
        {
            if (!IsValid()) throw new InvalidOperationException("The asset handle is not valid (it was released, or never started).");
            var h = value;
            Operation!.AddCompleted(h, op => h(new AssetHandle<T>(op)));
        }
        remove { Operation?.RemoveCompleted(value); }
    }

    /// <summary>Awaits the typed result.</summary>
    public TaskAwaiter<T?> GetAwaiter() => Task.GetAwaiter();

    /// <summary>The untyped view (same operation).</summary>
    public AssetHandle Untyped => Operation == null ? default : new AssetHandle(Operation);

    /// <summary>The untyped view (same operation).</summary>
    public static implicit operator AssetHandle(AssetHandle<T> handle) => handle.Untyped;

    /// <inheritdoc />
    public bool Equals(AssetHandle<T> other) => ReferenceEquals(Operation, other.Operation);
    /// <inheritdoc />
    public override bool Equals(object? obj) => obj is AssetHandle<T> h && Equals(h);
    /// <inheritdoc />
    public override int GetHashCode() => Operation?.GetHashCode() ?? 0;
    /// <summary>Same operation.</summary>
    public static bool operator ==(AssetHandle<T> a, AssetHandle<T> b) => a.Equals(b);
    /// <summary>Different operations.</summary>
    public static bool operator !=(AssetHandle<T> a, AssetHandle<T> b) => !a.Equals(b);

}
