// Runtimes share class-wide state (the shared random source, manager instances, the values
// kept between scenes), so the tests here run one after another, all in one collection. A class
// that only starts programs of its own (a build, a broken install) names a collection of its
// own with [Collection]: it runs beside the others.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerAssembly)]
