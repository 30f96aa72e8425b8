// Windows share one display (a window that is not the focused one rests and takes no keys):
// test classes run one after another.
[assembly: Xunit.v3.Parallelization(Mode = Xunit.Sdk.ParallelMode.None)]
