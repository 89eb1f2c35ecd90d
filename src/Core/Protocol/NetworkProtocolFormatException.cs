namespace VaskKrevlin.Core;

/// <summary>
/// A payload that cannot be read: cut short, declaring more than it holds, or carrying a value
/// outside its field's range. Receivers drop the message and go on with the next one.
/// </summary>
public sealed class NetworkProtocolFormatException : FormatException
{
    public NetworkProtocolFormatException(string message) : base(message) { }
}
