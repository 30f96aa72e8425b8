// Runtimes share class-wide state (the shared random source, manager instances, the values
// kept between scenes), so test classes run one after another.
[assembly: Xunit.v3.Parallelization(Mode = Xunit.Sdk.ParallelMode.None)]
