// Worlds share process-wide state (the current world, static notifications, the log), so tests of one
// assembly run one at a time.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
