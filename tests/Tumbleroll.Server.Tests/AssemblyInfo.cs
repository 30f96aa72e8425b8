// Each test starts a service of its own, on its own database and clock, and starts no game
// runtime: the test classes run side by side.
