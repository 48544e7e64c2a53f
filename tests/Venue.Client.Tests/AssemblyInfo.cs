// The runtime has one current instance per process, so test classes run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
