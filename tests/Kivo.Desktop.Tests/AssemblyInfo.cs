global using Xunit;

// Each test runs its own X server and kivo; a few at once keep the machine responsive.
[assembly: CollectionBehavior(MaxParallelThreads = 4)]
