using System.Numerics;
using VaskKrevlin.Engine.Rendering;
using VaskKrevlin.Engine.Scenes;

namespace VaskKrevlin.Engine.UI;

/// <summary>Anything a canvas draws. Disabling the component hides it while the object stays active.</summary>
public abstract class Graphic : Component
{
    public Color Color { get; set; } = Color.White;

    /// <summary>When off, pointer rays pass through this graphic to whatever lies below.</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>Multiplied into the colour by a selectable's state (hover, pressed, disabled); not the graphic's own colour.</summary>
    public Color StateTint { get; internal set; } = Color.White;

    /// <summary>
    /// A material (custom shader and uniforms) for this graphic; shared: changing it changes every graphic
    /// that uses it. None draws with the default UI look.
    /// </summary>
    public Material? Material { get; set; }

    /// <summary>Bumped whenever the look changes in a way a cached draw would miss (material uniforms).</summary>
    public int MaterialVersion { get; private set; }

    public RectTransform RectTransform => GameObject.Rect();

    public Canvas? Canvas => GameObject.GetComponentInParent<Canvas>(includeInactive: true);

    protected internal override void Awake()
    {
        GameObject.Rect();
    }

    public void SetMaterialDirty() => MaterialVersion++;

    public void SetVerticesDirty()
    {
    }

    public void SetAllDirty() => SetMaterialDirty();

    /// <summary>Finer hit test in local space once the box contains the point.</summary>
    public virtual bool HitTest(Vector2 localPoint) => true;
}
