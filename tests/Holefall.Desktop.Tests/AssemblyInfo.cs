// Tests that drive a runtime in this process share the assembly's one collection and run one at a
// time (there is one current runtime). A class whose tests only run the program as child processes
// names a collection of its own (ChildProcessCollection) and runs beside the others.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerAssembly, DisableTestParallelization = false)]
