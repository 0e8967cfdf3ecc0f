// One engine host and one native window per process, so tests of this assembly run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
