// Engine state is process-wide (one running engine, static facades), so tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
