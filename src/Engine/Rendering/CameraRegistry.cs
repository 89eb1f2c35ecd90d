using VaskKrevlin.Engine.Scenes;

namespace VaskKrevlin.Engine.Rendering;

/// <summary>The enabled cameras of one runtime context, in the order they were enabled.</summary>
public sealed class CameraRegistry
{
    private readonly List<Camera> enabled = new();

    /// <summary>The enabled camera tagged "MainCamera" (the first enabled camera when none is tagged).</summary>
    public Camera? Main
    {
        get
        {
            Camera? first = null;
            foreach (var c in enabled)
            {
                if (c.IsDestroyed || !c.IsActiveAndEnabled)
                {
                    continue;
                }

                if (string.Equals(c.GameObject.Tag, Camera.MainCameraTag, StringComparison.Ordinal))
                {
                    return c;
                }

                first ??= c;
            }

            return first;
        }
    }

    /// <summary>Enabled cameras of one scene in drawing order.</summary>
    public List<Camera> AllIn(Scene scene)
    {
        var list = enabled.Where(c => ReferenceEquals(c.Scene, scene) && c.IsActiveAndEnabled).ToList();
        list.Sort(static (a, b) => a.Depth.CompareTo(b.Depth));
        return list;
    }

    internal void Add(Camera camera) => enabled.Add(camera);

    internal void Remove(Camera camera) => enabled.Remove(camera);
}
