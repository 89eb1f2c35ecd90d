// The game's code is main-thread only and keeps process-wide state (the visual asset cache, the quality profile,
// the screen size, the log sinks), so its tests run one at a time rather than racing on that state.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
