// App state lives in static holders, as the app reaches it from everywhere; tests that start hosts and touch
// those holders must not overlap.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
