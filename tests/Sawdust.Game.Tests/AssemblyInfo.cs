// Managers publish themselves in static Instance slots, so tests that build scenes must not run side by side.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
