namespace VaskKrevlin.Engine.Assets;

/// <summary>An asynchronous-looking loader operation; every operation here completes before it is returned.</summary>
public class AssetOperation
{
    internal AssetOperation(AssetStatus status, Exception? exception)
    {
        Status = status;
        OperationException = exception;
    }

    public bool IsDone => true;

    public AssetStatus Status { get; }

    public Exception? OperationException { get; }

    public Task Task => Status == AssetStatus.Failed && OperationException != null
        ? Task.FromException(OperationException)
        : Task.CompletedTask;
}
