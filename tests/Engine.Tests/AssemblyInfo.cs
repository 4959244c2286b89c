// the engine keeps one current world and the game keeps static services: tests run one at a time
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
