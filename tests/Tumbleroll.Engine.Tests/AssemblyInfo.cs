// Test classes run side by side: each runtime holds its own services and values, and the code
// of a test sees its own runtime (GameRuntime.Current). A class that changes something of the
// whole process is in the ProcessWide collection, which runs alone.
