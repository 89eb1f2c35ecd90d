namespace VaskKrevlin.Engine.Runtime;

/// <summary>
/// Marks a static method without parameters that runs once when the game starts, before the first scene is built:
/// the place where process-wide caches of runtime objects reset themselves.
/// </summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = false, Inherited = false)]
public sealed class RuntimeInitializeOnLoadAttribute : Attribute
{
}
