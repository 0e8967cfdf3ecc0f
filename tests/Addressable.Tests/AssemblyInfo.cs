// One engine host is current at a time, so the tests of this assembly run one after another.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
