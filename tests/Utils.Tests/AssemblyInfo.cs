// One engine host is current per process, and the library's hosts and timer are process-wide.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
