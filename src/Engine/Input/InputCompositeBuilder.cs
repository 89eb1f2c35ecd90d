namespace VaskKrevlin.Engine.Input;

public readonly struct InputCompositeBuilder
{
    internal InputCompositeBuilder(InputBinding composite) => Composite = composite;

    public InputBinding Composite { get; }

    /// <summary>Adds a part ("negative", "positive", "up", "down", "left", "right") bound to a path.</summary>
    public InputCompositeBuilder With(string part, string path, string groups = "")
    {
        Composite.AddPart(new InputBinding(path, groups, part));
        return this;
    }
}
