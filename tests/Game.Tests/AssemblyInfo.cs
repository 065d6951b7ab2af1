// The engine keeps one current runtime and one clock per process, so scene tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
