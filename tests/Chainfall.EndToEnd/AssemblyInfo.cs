// Each case starts real program windows (and servers) that need the machine to themselves.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
