namespace VaskKrevlin.Engine.Input;

/// <summary>Fills device state once per frame: the real devices (a platform backend) or nothing (tests write state themselves).</summary>
public interface IInputBackend
{
    void Poll(InputSystem system);
}
