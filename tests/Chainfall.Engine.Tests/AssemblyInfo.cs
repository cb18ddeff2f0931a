// Every test makes its own engine, which becomes the current one; tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
