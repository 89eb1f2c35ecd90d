using VaskKrevlin.Engine.Assets;
using VaskKrevlin.Engine.Rendering;

namespace VaskKrevlin.Engine.Runtime;

/// <summary>
/// One runtime's state: the asset index and its handles, the preference stores, the log sinks, the cameras, the
/// sorting layers, the display size and the headless flag, plus the parts the layers above hang on it.
/// The static facades (<see cref="AssetLoader"/>, <see cref="Prefs"/>, <see cref="Log"/>, <see cref="Screen"/>, ...)
/// forward to <see cref="Current"/>, so two scenes in one process (a client and an in-process server, or two test
/// clients) each see their own state when each has its own context.
/// </summary>
public sealed class EngineContext
{
    // Enough for the engine's callers; a part type beyond it is a programming error, reported at once.
    private const int MaxParts = 64;

    private static readonly AsyncLocal<EngineContext?> Entered = new();
    private static EngineContext? defaultContext;
    private static int partTypes;

    private readonly object?[] parts = new object?[MaxParts];
    private int liveMaterials;

    public EngineContext(string name = "runtime")
    {
        Name = name;
    }

    /// <summary>The program's context, made on first use; what runs outside any entered context sees it.</summary>
    public static EngineContext Default
    {
        get
        {
            var existing = Volatile.Read(ref defaultContext);
            return existing ?? Interlocked.CompareExchange(ref defaultContext, new EngineContext("default"), null) ?? defaultContext!;
        }
    }

    /// <summary>
    /// The context entered on this flow of execution (it follows awaits and the tasks and threads started from it),
    /// else <see cref="Default"/>.
    /// </summary>
    public static EngineContext Current => Entered.Value ?? Default;

    /// <summary>A label for messages and tests.</summary>
    public string Name { get; }

    /// <summary>True where there is no window: the dedicated server, tools and most tests.</summary>
    public bool IsHeadless { get; set; } = true;

    public AssetIndex Assets { get; } = new();

    public PreferenceStores Prefs { get; } = new();

    public LogSinks Log { get; } = new();

    public CameraRegistry Cameras { get; } = new();

    public SortingLayerTable SortingLayers { get; } = new();

    public DisplaySize Display { get; } = new();

    public RenderSettingsState Render { get; } = new();

    /// <summary>Materials made in this context and not yet destroyed (leak checks).</summary>
    public int LiveMaterials => Volatile.Read(ref liveMaterials);

    /// <summary>True once <see cref="RuntimeStart.Run"/> ran its start-up methods for this context.</summary>
    public bool HasStarted { get; internal set; }

    /// <summary>
    /// Makes this the <see cref="Current"/> context until the returned scope is disposed (scopes nest). A scene
    /// enters its own context while it steps, so the continuations it runs and the work they start see it.
    /// </summary>
    public Scope Enter()
    {
        // Already current: nothing changes, and a frame that steps its own context's scene allocates nothing.
        if (ReferenceEquals(Entered.Value ?? Volatile.Read(ref defaultContext), this))
        {
            return default;
        }

        var previous = Entered.Value;
        Entered.Value = this;
        return new Scope(this, previous);
    }

    /// <summary>
    /// The part of type <typeparamref name="T"/> a layer above keeps in this context, made by
    /// <paramref name="create"/> on first use (from any thread; one instance wins). Each owner uses a type of its
    /// own (a private nested state class), since the type is the key.
    /// </summary>
    public T Part<T>(Func<EngineContext, T> create) where T : class
    {
        var index = PartSlot<T>.Index;
        if (Volatile.Read(ref parts[index]) is T existing)
        {
            return existing;
        }

        var made = create(this);
        return Interlocked.CompareExchange(ref parts[index], made, null) as T ?? made;
    }

    internal void CountMaterial(int change) => Interlocked.Add(ref liveMaterials, change);

    public override string ToString() => $"EngineContext({Name})";

    /// <summary>Restores the context that was current before <see cref="Enter"/>.</summary>
    public readonly struct Scope : IDisposable
    {
        private readonly EngineContext? entered;
        private readonly EngineContext? previous;

        internal Scope(EngineContext entered, EngineContext? previous)
        {
            this.entered = entered;
            this.previous = previous;
        }

        public void Dispose()
        {
            if (entered != null && ReferenceEquals(Entered.Value, entered))
            {
                Entered.Value = previous;
            }
        }
    }

    private static class PartSlot<T>
    {
        public static readonly int Index = NextIndex(typeof(T));

        private static int NextIndex(Type type)
        {
            var index = Interlocked.Increment(ref partTypes) - 1;
            return index < MaxParts ? index : throw new InvalidOperationException($"Too many context part types ({type.Name}).");
        }
    }
}
