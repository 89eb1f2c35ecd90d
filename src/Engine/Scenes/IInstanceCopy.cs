namespace VaskKrevlin.Engine.Scenes;

/// <summary>
/// A component field value that must not be shared between a template and its copies (listener lists,
/// curves): <see cref="Scene.Instantiate"/> stores the value this returns in the copy instead.
/// </summary>
public interface IInstanceCopy
{
    object CopyForInstance();
}
