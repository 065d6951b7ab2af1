// The engine keeps one current runtime and one clock per process, and the game keeps its managers in
// statics, so tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
