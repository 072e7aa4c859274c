// Each test class runs beside the others: a stage is played in a world of its own, and the stage
// controller and services it reaches are its thread's own.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerClass)]
