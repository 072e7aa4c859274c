// Playing a stage goes through the game's static instances, so these tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
