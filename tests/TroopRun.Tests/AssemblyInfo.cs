// The game's process-wide fields are static: game tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
