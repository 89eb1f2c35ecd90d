using System.Numerics;
using VaskKrevlin.Engine.Scenes;

namespace VaskKrevlin.Engine.Rendering;

/// <summary>
/// Base of everything the frame renderer draws: a shared material (or a runtime copy of it), a sorting layer and
/// order, and an optional property block drawn on top of the material.
/// </summary>
public abstract class Renderer : Component
{
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Scene, List<Renderer>> Registry = new();

    private Material? sharedMaterial;
    private Material? instanceMaterial;
    private Material? instanceSource;
    private MaterialPropertyBlock? propertyBlock;
    private long registrationOrder;
    private static long nextRegistration;

    /// <summary>The material this renderer shares with others; null draws with the default sprite material.</summary>
    public Material? SharedMaterial
    {
        get => sharedMaterial;
        set => sharedMaterial = value;
    }

    /// <summary>
    /// This renderer's own copy of its shared material, made on first use; changing it changes only this renderer.
    /// Setting it sets the shared material.
    /// </summary>
    public Material? Material
    {
        get
        {
            if (sharedMaterial == null)
            {
                return null;
            }

            if (instanceMaterial != null && ReferenceEquals(sharedMaterial, instanceMaterial))
            {
                return instanceMaterial;
            }

            instanceSource = sharedMaterial;
            instanceMaterial = new Material(sharedMaterial, sharedMaterial.Name + " (Instance)");
            sharedMaterial = instanceMaterial;
            return instanceMaterial;
        }
        set => SharedMaterial = value;
    }

    public string SortingLayerName { get; set; } = SortingLayer.DefaultName;

    public int SortingOrder { get; set; }

    public bool HasPropertyBlock => propertyBlock is { IsEmpty: false };

    /// <summary>Copies this renderer's property block into <paramref name="destination"/> (cleared when it has none).</summary>
    public void GetPropertyBlock(MaterialPropertyBlock destination)
    {
        ArgumentNullException.ThrowIfNull(destination);
        if (propertyBlock == null)
        {
            destination.Clear();
        }
        else
        {
            destination.Values.CopyFrom(propertyBlock.Values);
        }
    }

    /// <summary>Stores a copy of <paramref name="block"/>; null or an empty block removes it.</summary>
    public void SetPropertyBlock(MaterialPropertyBlock? block)
    {
        if (block == null || block.IsEmpty)
        {
            propertyBlock = null;
            return;
        }

        // Copied into the block the renderer already holds: a block written every frame allocates nothing.
        propertyBlock ??= new MaterialPropertyBlock();
        propertyBlock.Values.CopyFrom(block.Values);
    }

    internal MaterialPropertyBlock? PropertyBlock => propertyBlock;

    internal long RegistrationOrder => registrationOrder;

    /// <summary>The material the frame draws with.</summary>
    internal Material EffectiveMaterial => sharedMaterial is { IsDestroyed: false } m ? m : DefaultMaterial;

    internal static Material DefaultMaterial { get; } = new(Shader.Default, "Sprites-Default");

    /// <summary>The texture bound as "_MainTex" (a sprite's texture for sprite renderers).</summary>
    internal virtual Texture2D? MainTexture => null;

    /// <summary>Writes this renderer's triangles (world space, three vertices each) into <paramref name="sink"/>.</summary>
    internal abstract void BuildGeometry(List<RenderVertex> sink);

    /// <summary>Renderers of a scene that are enabled and active, in the order they were enabled.</summary>
    internal static IReadOnlyList<Renderer> ActiveIn(Scene scene) =>
        Registry.TryGetValue(scene, out var list) ? list : Array.Empty<Renderer>();

    protected internal override void OnEnable()
    {
        if (Scene is { } scene)
        {
            registrationOrder = ++nextRegistration;
            Registry.GetOrCreateValue(scene).Add(this);
        }
    }

    protected internal override void OnDisable()
    {
        if (Scene is { } scene && Registry.TryGetValue(scene, out var list))
        {
            list.Remove(this);
        }
    }

    protected internal override void OnDestroy()
    {
        if (Scene is { } scene && Registry.TryGetValue(scene, out var list))
        {
            list.Remove(this);
        }

        if (instanceMaterial != null && !ReferenceEquals(instanceMaterial, instanceSource))
        {
            instanceMaterial.Destroy();
        }
    }

    internal static void AddQuad(List<RenderVertex> sink, Vector3 a, Vector3 b, Vector3 c, Vector3 d,
        Vector2 ua, Vector2 ub, Vector2 uc, Vector2 ud, uint user, Vector4 ta, Vector4 tb, Vector4 tc, Vector4 td)
    {
        // a b c d run counter-clockwise; culling is off, so winding only matters for consistency.
        sink.Add(new RenderVertex(a, ua, user, ta));
        sink.Add(new RenderVertex(b, ub, user, tb));
        sink.Add(new RenderVertex(c, uc, user, tc));
        sink.Add(new RenderVertex(a, ua, user, ta));
        sink.Add(new RenderVertex(c, uc, user, tc));
        sink.Add(new RenderVertex(d, ud, user, td));
    }
}
