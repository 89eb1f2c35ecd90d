namespace VaskKrevlin.Game.Backend;

/// <summary>
/// An exception that reports what a service or the network said (unreachable, refused, an answer we cannot use),
/// not a fault of this program: logged as one readable line, without a stack.
/// </summary>
public interface IServiceFailure
{
}
