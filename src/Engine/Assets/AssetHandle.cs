namespace VaskKrevlin.Engine.Assets;

public enum AssetStatus
{
    None,
    Succeeded,
    Failed,
}

/// <summary>
/// One load of one address. Each load gets its own handle; give it back with <see cref="AssetLoader.Release"/>.
/// The asset is unloaded when the last handle for it is released.
/// </summary>
public abstract class AssetHandle : AssetOperation
{
    private static int nextId;

    internal AssetHandle(string address, AssetStatus status, Exception? exception, object? entry)
        : base(status, exception)
    {
        Id = Interlocked.Increment(ref nextId);
        Address = address;
        Entry = entry;
    }

    public int Id { get; }

    public string Address { get; }

    /// <summary>False once released.</summary>
    public bool IsValid { get; internal set; } = true;

    public abstract object? ResultObject { get; }

    internal object? Entry { get; }

    public override string ToString() => $"handle {Id} '{Address}' {Status}";
}

public sealed class AssetHandle<T> : AssetHandle where T : class
{
    private readonly T? result;

    internal AssetHandle(string address, T? result, Exception? exception, object? entry)
        : base(address, result != null ? AssetStatus.Succeeded : AssetStatus.Failed, exception, entry)
    {
        this.result = result;
    }

    /// <summary>The loaded asset; null when the load failed or the handle was released.</summary>
    public T? Result => IsValid ? result : null;

    public override object? ResultObject => Result;

    /// <summary>Returns the asset (null when the load failed); the load is already complete.</summary>
    public T? WaitForCompletion() => Result;

    public new Task<T?> Task => System.Threading.Tasks.Task.FromResult(Result);
}
