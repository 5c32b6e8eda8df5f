// Every test drives the one current runtime, so tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
