// The server's instruments belong to the process, like a node's: a test that counts what Prometheus scraped must
// not share the process's meter with another test's server at the same time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
