using Xunit;

// Game tests share class-wide state (the gesture recognizer, Instance references): one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
