// The classes here start the game as a program, on the display, the keyring, the published
// build and the process's standard error, which they share: they run one after another, all in
// one collection. A class
// that only starts programs of its own (a build, a broken install) names a collection of its
// own with [Collection]: it runs beside the others.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerAssembly)]
