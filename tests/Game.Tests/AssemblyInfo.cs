// The event hub, the singletons and the log are process-wide: game tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
