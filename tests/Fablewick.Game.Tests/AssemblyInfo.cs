// The engine keeps one static scene per process: tests that drive it must not run side by side.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
