// The demo game tests run an engine host, and one host is current per process.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
