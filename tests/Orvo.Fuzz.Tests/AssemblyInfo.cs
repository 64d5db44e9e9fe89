// The fuzz run changes what is process-wide on purpose (the environment, the working folder, the
// application's data folder), so its tests run one after the other.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
