// The layers keep process-wide state (clock, log sinks, buses), so tests of one assembly run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
