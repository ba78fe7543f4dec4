// Games in one process share static state, so their tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
