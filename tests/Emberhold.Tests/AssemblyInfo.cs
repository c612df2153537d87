// Controllers publish static instances and the statistics are static: tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
