// The test classes of this project take turns, as one collection, unless a class names a
// collection of its own: a class that plays a run inside the test process (a world on the run's
// services; one run is active per process) must take turns. The classes that start the program
// as processes of their own name their own collection and run beside the rest.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerAssembly)]
