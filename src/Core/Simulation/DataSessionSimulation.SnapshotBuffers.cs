namespace VaskKrevlin.Core;

public sealed partial class DataSessionSimulation
{
    /// <summary>The arrays of <see cref="BuildSnapshotIntoReusedBuffers"/>, written again by each such call.</summary>
    private readonly NetworkSnapshotArrays reusedArrays = new();
}
