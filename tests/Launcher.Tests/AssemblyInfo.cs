// The engine host is process-wide (one current host) and the launcher keeps class-level state, so tests of this
// assembly run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
