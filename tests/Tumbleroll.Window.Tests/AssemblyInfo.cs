// Windows share one display, and the game tests run on the class-wide state of the game they
// start (the shared random source, manager instances, the values kept between scenes): test
// classes run one after another.
[assembly: Xunit.v3.Parallelization(Mode = Xunit.Sdk.ParallelMode.None)]
