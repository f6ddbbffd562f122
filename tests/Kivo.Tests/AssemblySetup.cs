using Xunit;

// Each scene keeps its own class-wide state (the gesture recognizer, Instance references) and
// names itself current on the thread that steps it, so test classes run side by side.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerClass)]
