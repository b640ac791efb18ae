// Engine runs share process-wide state (the current run, the log), so tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
