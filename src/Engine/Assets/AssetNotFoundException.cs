namespace VaskKrevlin.Engine.Assets;

/// <summary>A load's failure when nothing is at the address (a plain miss, not a broken asset).</summary>
public sealed class AssetNotFoundException : KeyNotFoundException
{
    public AssetNotFoundException(string message)
        : base(message)
    {
    }
}
