// Each ad world sets the process's current world and the mediator's single instance: one test at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
