namespace VaskKrevlin.Engine.Assets;

/// <summary>The result of initialising the loader; waiting on a failed one throws its exception.</summary>
public sealed class AssetInitOperation : AssetOperation
{
    internal AssetInitOperation(AssetStatus status, Exception? exception)
        : base(status, exception)
    {
    }

    public void WaitForCompletion()
    {
        if (Status == AssetStatus.Failed && OperationException != null)
        {
            throw new InvalidOperationException(OperationException.Message, OperationException);
        }
    }
}
