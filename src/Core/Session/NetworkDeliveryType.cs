/*
 * Chooses between guaranteed delivery and sequenced delivery that may lose messages.
 */
namespace VaskKrevlin.Core;

public enum NetworkDeliveryType : byte
{
    Reliable = 0,
    UnreliableSequenced = 1,
}
