/*
 * Mirrors the projectile list of each applied network snapshot as scene objects keyed by
 * projectile id. The snapshot service's event drives ApplySnapshot, which moves or spawns a visual
 * for each entry it can show and then retires the active ids that the snapshot did not confirm.
 * Retired visuals are deactivated and pushed on a stack for their kind, and Spawn takes from that
 * stack before it instantiates a template. The subscription follows enabling and disabling, and
 * OnDestroy destroys the visuals that still exist.
 */
using VaskKrevlin.Core;
using VaskKrevlin.Engine.Rendering;
using VaskKrevlin.Engine.Runtime;
using VaskKrevlin.Engine.Scenes;

namespace VaskKrevlin.Game.Session;

/// <summary>Which template shows one projectile kind.</summary>
public sealed class ProjectilePrefabBinding
{
    public WardenAbilityProjectileKind projectileKind;
    public GameObject? projectilePrefab;
}

/// <summary>One created projectile visual, active or waiting in its kind's pool.</summary>
public sealed class PooledProjectile
{
    public PooledProjectile(WardenAbilityProjectileKind kind, GameObject instance)
    {
        Kind = kind;
        Instance = instance;
        Transform = instance.Transform;
        Trails = instance.GetComponentsInChildren<TrailRenderer>(includeInactive: true).ToArray();
    }

    public WardenAbilityProjectileKind Kind { get; }

    public GameObject Instance { get; }

    public Transform Transform { get; }

    /// <summary>Every trail on the object and its children, inactive ones included, gathered at creation.</summary>
    public TrailRenderer[] Trails { get; }

    /// <summary>
    /// The scene object can be destroyed while this wrapper still sits in the active map or a pool,
    /// so lookup, reuse and retirement check this first.
    /// </summary>
    public bool IsAlive => !Instance.IsDestroyed;

    public void ClearTrails()
    {
        foreach (var trail in Trails)
        {
            trail.Clear();
        }
    }
}

/// <summary>
/// Shows the ability projectiles of each applied snapshot as pooled scene objects, at most 32 at a time.
/// Visuals are never destroyed during a match, so a snapshot allocates nothing once the pools are warm.
/// </summary>
public sealed class NetworkAbilityProjectilePresenter : Component
{
    /// <summary>
    /// Half-width of the band of vertical speeds taken as sideways flight: within 0.001 of zero the
    /// owner's side decides the facing, outside it the sign does.
    /// </summary>
    public const float VelocityDirectionEpsilon = 0.001f;
    /// <summary>
    /// Limits the list entries read, not the visuals made: entries from index 32 on are ignored
    /// even when earlier ones were duplicates or had no template.
    /// </summary>
    public const int MaximumVisualCount = 32;

    /// <summary>Scene reference: the service whose applied snapshots are shown.</summary>
    public NetworkSnapshotService? snapshotService;

    /// <summary>Parent of created visuals; the presenter's own object when unset.</summary>
    public Transform? projectileRoot;

    /// <summary>Scene setting: the template per projectile kind.</summary>
    public List<ProjectilePrefabBinding> projectilePrefabs = new();

    /// <summary>
    /// A visual is either here or in its kind's pool. Despawn does not touch this map, so whoever
    /// calls it must drop the key as well.
    /// </summary>
    private Dictionary<ushort, PooledProjectile> activeProjectilesById = new();
    private Dictionary<WardenAbilityProjectileKind, Stack<PooledProjectile>> pooledProjectilesByKind = new();
    /// <summary>
    /// Holds active and pooled visuals together, so OnDestroy reaches them without walking the map
    /// and the stacks.
    /// </summary>
    private HashSet<PooledProjectile> projectileInstances = new();
    /// <summary>
    /// Ids confirmed by the snapshot being applied; a reused scratch set that also makes the first
    /// entry win when an id is listed twice.
    /// </summary>
    private HashSet<ushort> seenProjectileIds = new();
    private List<ushort> staleProjectileIds = new();
    /// <summary>
    /// Guards against adding the handler twice, which would apply each snapshot twice.
    /// </summary>
    private bool isSubscribed;

    public int ActiveVisualCount => activeProjectilesById.Count;

    /// <summary>Every visual ever created, active or pooled.</summary>
    public int CreatedVisualCount => projectileInstances.Count;

    protected override void OnInstantiated()
    {
        // The bindings are copied one by one, not just the list, because SetProjectilePrefab
        // changes a binding in place and would otherwise change it for any other holder of that
        // object. The templates they point to stay shared.
        projectilePrefabs = projectilePrefabs.Select(b => new ProjectilePrefabBinding { projectileKind = b.projectileKind, projectilePrefab = b.projectilePrefab }).ToList();
        activeProjectilesById = new();
        pooledProjectilesByKind = new();
        projectileInstances = new();
        seenProjectileIds = new();
        staleProjectileIds = new();
        isSubscribed = false;
    }

    protected override void Awake() => projectileRoot ??= Transform;

    protected override void OnEnable()
    {
        var scene = Scene;
        if (scene != null)
        {
            // A second active presenter is only reported, and only the first one found; this one
            // still goes on to subscribe.
            foreach (var other in scene.FindObjectsOfType<NetworkAbilityProjectilePresenter>())
            {
                if (!ReferenceEquals(other, this) && other.IsActiveAndEnabled)
                {
                    Log.Warning("Multiple active projectile presenters detected: '" + Name + "' and '" + other.Name + "'.");
                    break;
                }
            }
        }

        Subscribe();
        // The event reports only later snapshots, so the latest one is applied by hand and
        // projectiles already in flight show at once.
        if (snapshotService != null)
        {
            ApplySnapshot(snapshotService.LatestSnapshot);
        }
    }

    protected override void OnDisable()
    {
        Unsubscribe();
        ClearPresentation();
    }

    protected override void OnDestroy()
    {
        Unsubscribe();
        ClearPresentation();
        // The visuals hang under projectileRoot, which may lie outside this object, so they are
        // destroyed explicitly; those already gone are skipped.
        foreach (var projectile in projectileInstances)
        {
            if (projectile.IsAlive)
            {
                projectile.ClearTrails();
                Scene?.Destroy(projectile.Instance);
            }
        }

        projectileInstances.Clear();
        pooledProjectilesByKind.Clear();
        activeProjectilesById.Clear();
        seenProjectileIds.Clear();
        staleProjectileIds.Clear();
    }

    public void SetSnapshotService(NetworkSnapshotService? updatedSnapshotService)
    {
        if (ReferenceEquals(snapshotService, updatedSnapshotService))
        {
            return;
        }

        // Must come before the assignment: Unsubscribe works through the field, so afterwards it
        // would leave the handler on the old service. Visuals on show stay until the new service
        // applies a snapshot.
        Unsubscribe();
        snapshotService = updatedSnapshotService;
        if (IsActiveAndEnabled)
        {
            Subscribe();
        }
    }

    /// <summary>
    /// Changes the first binding of the kind or adds one. A new template reaches only visuals
    /// created later, as active and pooled ones of that kind are kept; a null template hides the
    /// kind from the next snapshot on.
    /// </summary>
    public void SetProjectilePrefab(WardenAbilityProjectileKind projectileKind, GameObject? template)
    {
        foreach (var binding in projectilePrefabs)
        {
            if (binding.projectileKind == projectileKind)
            {
                binding.projectilePrefab = template;
                return;
            }
        }

        projectilePrefabs.Add(new ProjectilePrefabBinding { projectileKind = projectileKind, projectilePrefab = template });
    }

    public bool TryGetActiveVisual(ushort projectileId, out GameObject? visual)
    {
        if (activeProjectilesById.TryGetValue(projectileId, out var projectile) && projectile.IsAlive)
        {
            visual = projectile.Instance;
            return true;
        }

        visual = null;
        return false;
    }

    /// <summary>Every active visual back to its pool; the loop calls it when a match is cleared.</summary>
    public void ClearPresentation()
    {
        foreach (var projectile in activeProjectilesById.Values)
        {
            Despawn(projectile);
        }

        activeProjectilesById.Clear();
        seenProjectileIds.Clear();
        staleProjectileIds.Clear();
    }

    /// <summary>
    /// Accepts ids 0, 1 and 2. The out value is a plain cast, so after a false result, as for id 3,
    /// it must not be used.
    /// </summary>
    public static bool TryResolveProjectileKind(byte projectileDefinitionId, out WardenAbilityProjectileKind projectileKind)
    {
        projectileKind = (WardenAbilityProjectileKind)projectileDefinitionId;
        return projectileDefinitionId < 3;
    }

    /// <summary>Handler of the service's applied snapshots; a snapshot without a projectile list removes every visual.</summary>
    public void ApplySnapshot(NetworkSnapshot snapshot)
    {
        seenProjectileIds.Clear();
        var states = snapshot.abilityProjectiles;
        if (states != null)
        {
            if (states.Length > MaximumVisualCount)
            {
                Log.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture,
                    "Applied projectile snapshot contains {0} entries; only the first {1} can be presented.", states.Length, MaximumVisualCount));
            }

            int count = Math.Min(states.Length, MaximumVisualCount);
            for (int i = 0; i < count; i++)
            {
                ApplyProjectileState(states[i]);
            }
        }

        // With ids 4 and 7 on show and a snapshot listing 7 and 9, 7 was moved and 9 spawned
        // above, so 4 is left unseen and goes to its pool. Stale ids are gathered first so that
        // the map is not changed while its keys are enumerated.
        staleProjectileIds.Clear();
        foreach (var id in activeProjectilesById.Keys)
        {
            if (!seenProjectileIds.Contains(id))
            {
                staleProjectileIds.Add(id);
            }
        }

        foreach (var id in staleProjectileIds)
        {
            if (activeProjectilesById.Remove(id, out var projectile))
            {
                Despawn(projectile);
            }
        }

        staleProjectileIds.Clear();
    }

    private void ApplyProjectileState(in NetworkAbilityProjectileState state)
    {
        if (seenProjectileIds.Contains(state.projectileId)
            || !TryResolveProjectileKind(state.projectileDefinitionId, out var kind))
        {
            return;
        }

        var template = FindTemplate(kind);
        if (template == null)
        {
            return;
        }

        // Marked only once kind and template are known: an entry that cannot be shown leaves its
        // id unseen, so an older visual under that id is retired.
        seenProjectileIds.Add(state.projectileId);
        if (activeProjectilesById.TryGetValue(state.projectileId, out var existing))
        {
            // An id that now names another kind, or whose object was destroyed, gets a new visual
            // instead of an update.
            if (existing.Kind == kind && existing.IsAlive)
            {
                UpdateTransform(existing, state);
                return;
            }

            activeProjectilesById.Remove(state.projectileId);
            Despawn(existing);
        }

        activeProjectilesById[state.projectileId] = Spawn(kind, template, state);
    }

    private GameObject? FindTemplate(WardenAbilityProjectileKind kind)
    {
        // The first binding of the kind decides, even when its template is null; later duplicates
        // are not consulted.
        foreach (var binding in projectilePrefabs)
        {
            if (binding.projectileKind == kind)
            {
                return binding.projectilePrefab;
            }
        }

        return null;
    }

    private PooledProjectile Spawn(WardenAbilityProjectileKind kind, GameObject template, in NetworkAbilityProjectileState state)
    {
        if (!pooledProjectilesByKind.TryGetValue(kind, out var pool))
        {
            pool = new Stack<PooledProjectile>();
            pooledProjectilesByKind.Add(kind, pool);
        }

        PooledProjectile? projectile = null;
        // Visuals destroyed while they waited in the pool are popped and discarded until a live
        // one turns up or the stack is empty.
        while (pool.Count > 0 && projectile == null)
        {
            var candidate = pool.Pop();
            if (candidate.IsAlive)
            {
                projectile = candidate;
            }
        }

        projectile ??= Create(kind, template);
        // A pooled visual is moved while still inactive and its trails are cleared last, so no
        // streak runs from the place where it was retired to the new one.
        UpdateTransform(projectile, state);
        projectile.Instance.SetActive(true);
        projectile.ClearTrails();
        return projectile;
    }

    private PooledProjectile Create(WardenAbilityProjectileKind kind, GameObject template)
    {
        // ApplySnapshot is public and can run before Awake has set the default parent.
        projectileRoot ??= Transform;
        var scene = Scene ?? throw new InvalidOperationException("The projectile presenter needs a scene.");
        var instance = scene.Instantiate(template, projectileRoot, template.Name);
        var projectile = new PooledProjectile(kind, instance);
        projectileInstances.Add(projectile);
        return projectile;
    }

    private static void UpdateTransform(PooledProjectile projectile, in NetworkAbilityProjectileState state)
    {
        var transform = projectile.Transform;
        // Only x and y come from the snapshot; the visual keeps its own z.
        var z = transform.Position.Z;
        transform.Position = new System.Numerics.Vector3(NetworkPacker.UnpackPosition(state.positionX), NetworkPacker.UnpackPosition(state.positionY), z);
        // A vy of -5 turns the visual to 180 degrees and +5 leaves it at 0; a vy of 0 gives 180
        // for a projectile owned by the top slot and 0 for others.
        float vy = NetworkPacker.UnpackVelocity(state.velocityY);
        // Templates face the top end; a shot heading down (or sideways from the top side) is turned round.
        bool turned = vy < -VelocityDirectionEpsilon
            || (vy <= VelocityDirectionEpsilon && state.ownerSlot == (byte)NetworkPlayerSlot.Top);
        transform.RotationZ = turned ? 180f : 0f;
    }

    private void Despawn(PooledProjectile projectile)
    {
        // A destroyed object cannot be reused, so it is forgotten instead of pooled.
        if (!projectile.IsAlive)
        {
            projectileInstances.Remove(projectile);
            return;
        }

        projectile.ClearTrails();
        projectile.Instance.SetActive(false);
        if (!pooledProjectilesByKind.TryGetValue(projectile.Kind, out var pool))
        {
            pool = new Stack<PooledProjectile>();
            pooledProjectilesByKind.Add(projectile.Kind, pool);
        }

        pool.Push(projectile);
    }

    private void Subscribe()
    {
        if (isSubscribed || snapshotService == null)
        {
            return;
        }

        snapshotService.SnapshotApplied += ApplySnapshot;
        isSubscribed = true;
    }

    private void Unsubscribe()
    {
        if (!isSubscribed)
        {
            return;
        }

        if (snapshotService != null)
        {
            snapshotService.SnapshotApplied -= ApplySnapshot;
        }

        isSubscribed = false;
    }
}
