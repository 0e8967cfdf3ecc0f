// Every test starts app processes that bind loopback ports and run frame loops; one at a time keeps them fast and
// their time-outs meaningful.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
