namespace VaskKrevlin.Game.Backend;

/// <summary>A reply or stored entry that does not have the expected shape.</summary>
internal sealed class BackendFormatException : Exception
{
    public BackendFormatException(string message)
        : base(message)
    {
    }
}
