/*
 * Keeps the battle visuals in step with the preset held by MobileGraphicsQualityController.
 * Initialize reads the active preset silently and subscribes; later changes arrive through
 * HandleMobileGraphicsPresetChanged and are announced to listeners. Both paths end in
 * ApplyMobileGraphicsPreset, which stores the profile, switches the keyword on five material
 * groups and then notifies. Each group is loaded on first access and cached in the context's
 * State, so before Initialize has run in a context, preset changes there do not reach these
 * materials.
 */
using VaskKrevlin.Core;
using VaskKrevlin.Engine.Rendering;
using VaskKrevlin.Engine.Runtime;
using VaskKrevlin.Game.Backend;

namespace VaskKrevlin.Game.Presentation;

/// <summary>
/// Derives the battle quality profile from the graphics preset, puts the lite keyword on the default battle and UI
/// materials and announces the profile, so the skin caches and the effect views follow.
/// </summary>
public static class BattleViewQualityController
{
    public const string LiteKeyword = "_VASK_LITE";

    // The profile, its listeners and the material lists belong to the runtime context whose preset they follow.
    private sealed class State
    {
        public Action<BattleViewQualityProfile>? ProfileChanged;
        public BattleViewQualityProfile ActiveProfile;
        public bool Initialized;
        /// <summary>
        /// Null means the group has not been loaded or was released; an array with null slots means
        /// loading was tried and some materials failed.
        /// </summary>
        public Material?[]? BackgroundMaterials;
        public Material?[]? BrickMaterials;
        public Material?[]? BallMaterials;
        public Material?[]? PaddleMaterials;
        public Material?[]? WallMaterials;
    }

    private static State Current => EngineContext.Current.Part(static _ => new State());

    public static event Action<BattleViewQualityProfile>? ProfileChanged
    {
        add => Current.ProfileChanged += value;
        remove => Current.ProfileChanged -= value;
    }

    /// <summary>How many listen to profile changes now (leak checks).</summary>
    internal static int ProfileListenerCount => Current.ProfileChanged?.GetInvocationList().Length ?? 0;

    /// <summary>All zero (level Low, no lite flags, multipliers 0) until the first apply.</summary>
    public static BattleViewQualityProfile ActiveProfile { get => Current.ActiveProfile; private set => Current.ActiveProfile = value; }

    /// <summary>Repeatable: subscribes once, then re-applies the active preset every call.</summary>
    public static void Initialize()
    {
        var state = Current;
        // Without this flag a second call would add the handler again, and each preset change
        // would then be applied and announced twice.
        if (!state.Initialized)
        {
            MobileGraphicsQualityController.PresetChanged += HandleMobileGraphicsPresetChanged;
            state.Initialized = true;
        }

        // Listeners are not told here, so a view that subscribed earlier has to read ActiveProfile
        // itself after this call.
        ApplyMobileGraphicsPreset(MobileGraphicsQualityController.ActivePreset, notify: false);
    }

    /// <summary>Forgets the brick and paddle lists (their scopes are about to be released); nothing is destroyed.</summary>
    public static void ReleaseBattleVisualAssets()
    {
        // The next access to either list loads it again, but the keyword reaches the reloaded
        // materials only at the next apply, for example through Initialize.
        var state = Current;
        state.BrickMaterials = null;
        state.PaddleMaterials = null;
    }

    /// <summary>
    /// The flags run background, bricks, ball, paddle, wall; the numbers run ball arcs, paddle
    /// arcs, trail time, trail width. Balanced therefore makes just the background lite and keeps
    /// 0.75 of the arcs. An undefined preset gets the same values as Performance.
    /// </summary>
    public static BattleViewQualityProfile BuildProfile(MobileGraphicsPreset preset) => preset switch
    {
        MobileGraphicsPreset.Low => new(BattleViewQualityLevel.Low, true, true, true, true, true, 0.35f, 0.35f, 0.55f, 0.75f),
        MobileGraphicsPreset.Performance => new(BattleViewQualityLevel.Performance, true, true, true, true, true, 0.55f, 0.55f, 0.7f, 0.85f),
        MobileGraphicsPreset.Balanced => new(BattleViewQualityLevel.Balanced, true, false, false, false, false, 0.75f, 0.75f, 0.85f, 0.95f),
        MobileGraphicsPreset.Quality => BuildFullProfile(BattleViewQualityLevel.Quality),
        MobileGraphicsPreset.Native => BuildFullProfile(BattleViewQualityLevel.Native),
        _ => new(BattleViewQualityLevel.Performance, true, true, true, true, true, 0.55f, 0.55f, 0.7f, 0.85f),
    };

    /// <summary>
    /// With no lite flags and multipliers of 1, Quality and Native profiles differ in their level
    /// alone, yet still compare as unequal.
    /// </summary>
    public static BattleViewQualityProfile BuildFullProfile(BattleViewQualityLevel level) =>
        new(level, false, false, false, false, false, 1f, 1f, 1f, 1f);

    /// <summary>
    /// The ??= caches the array after the first load, so later applies reuse the same materials.
    /// </summary>
    internal static IReadOnlyList<Material?> BackgroundMaterials => Current.BackgroundMaterials ??= LoadMaterials(VisualAssetScope.BattleField,
        VisualAssetKeyBuilder.BuildBattleFieldMaterialKey(), VisualAssetKeyBuilder.BuildBattleFalloutMaterialKey(),
        VisualAssetKeyBuilder.BuildUiBackgroundVerticalMaterialKey(), VisualAssetKeyBuilder.BuildUiBackgroundDiagonalMaterialKey(),
        VisualAssetKeyBuilder.BuildUiBackgroundDominanceDiagonalMaterialKey(), VisualAssetKeyBuilder.BuildUiPanelMaterialKey());

    internal static IReadOnlyList<Material?> BrickMaterials => Current.BrickMaterials ??= LoadMaterials(VisualAssetScope.BattleBricks,
        VisualAssetKeyBuilder.BuildBattleBrickMaterialKey(BrickTier.Tier1), VisualAssetKeyBuilder.BuildBattleBrickMaterialKey(BrickTier.Tier2),
        VisualAssetKeyBuilder.BuildBattleBrickMaterialKey(BrickTier.Tier3));

    internal static IReadOnlyList<Material?> BallMaterials => Current.BallMaterials ??= LoadMaterials(VisualAssetScope.BattleBall,
        VisualAssetKeyBuilder.BuildBattleBallPlasmaMaterialKey(), VisualAssetKeyBuilder.BuildBattleBallTrailMaterialKey());

    internal static IReadOnlyList<Material?> PaddleMaterials => Current.PaddleMaterials ??= LoadMaterials(VisualAssetScope.BattlePaddle,
        VisualAssetKeyBuilder.BuildBattlePaddleBeamMaterialKey(), VisualAssetKeyBuilder.BuildBattlePaddleCapMaterialKey());

    internal static IReadOnlyList<Material?> WallMaterials => Current.WallMaterials ??= LoadMaterials(VisualAssetScope.BattleWall,
        VisualAssetKeyBuilder.BuildBattleWallMaterialKey());

    /// <summary>
    /// The profile and keywords are set before the event fires, so a listener that reads
    /// ActiveProfile or the materials sees the new state. There is no comparison with the previous
    /// profile: choosing the same preset again announces it again.
    /// </summary>
    internal static void ApplyMobileGraphicsPreset(MobileGraphicsPreset preset, bool notify)
    {
        var profile = BuildProfile(preset);
        ActiveProfile = profile;
        ApplyMaterialKeywords(profile);
        if (notify)
        {
            Current.ProfileChanged?.Invoke(profile);
        }
    }

    /// <summary>
    /// Reading the five lists loads those not yet cached, so the first apply also pays for loading
    /// them.
    /// </summary>
    internal static void ApplyMaterialKeywords(BattleViewQualityProfile profile)
    {
        ApplyKeyword(BackgroundMaterials, profile.useLiteBackground);
        ApplyKeyword(BrickMaterials, profile.useLiteBrickVisuals);
        ApplyKeyword(BallMaterials, profile.useLiteBallMaterial);
        ApplyKeyword(PaddleMaterials, profile.useLitePaddleMaterial);
        ApplyKeyword(WallMaterials, profile.useLiteWallMaterial);
    }

    /// <summary>
    /// The flag is written in both directions: going from Low to Quality passes false, which
    /// removes the keyword the materials got earlier.
    /// </summary>
    internal static void ApplyKeyword(IReadOnlyList<Material?> materials, bool enabled)
    {
        foreach (var m in materials)
        {
            // Skips slots whose load failed as well as materials destroyed while the cached list
            // still held them.
            if (m is { IsDestroyed: false })
            {
                m.SetKeyword(LiteKeyword, enabled);
            }
        }
    }

    /// <summary>One load per key; a failed load leaves an empty slot that is not reloaded.</summary>
    internal static Material?[] LoadMaterials(VisualAssetScope scope, params string[] addresses)
    {
        var list = new Material?[addresses.Length];
        for (var i = 0; i < addresses.Length; i++)
        {
            list[i] = VisualAssetService.GetMaterial(addresses[i], scope);
        }

        return list;
    }

    internal static void HandleMobileGraphicsPresetChanged(MobileGraphicsPreset preset) => ApplyMobileGraphicsPreset(preset, notify: true);
}
