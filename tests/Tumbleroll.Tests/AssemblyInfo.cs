// Runtimes share class-wide state (the shared random source, manager instances, the values
// kept between scenes), so test classes run one after another.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

// An error in the log fails the test that wrote it, unless the test expects it.
[assembly: Tumbleroll.Tests.FailOnErrorLog]
