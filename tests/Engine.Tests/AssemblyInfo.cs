// every test hosts the game in a world of its own (services, facades' state, current world per flow), so
// test classes run in parallel
[assembly: Xunit.CollectionBehavior(Xunit.CollectionBehavior.CollectionPerClass)]
