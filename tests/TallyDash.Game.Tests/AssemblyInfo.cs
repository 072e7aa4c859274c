// Each test class runs beside the others: a world and the stage controller and services it
// reaches are its thread's own. What the whole process shares (the publisher's library, the
// analytics clock, the start-up hooks) is tested in the one collection that runs alone, after
// the rest (see PublisherStatics).
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerClass)]
