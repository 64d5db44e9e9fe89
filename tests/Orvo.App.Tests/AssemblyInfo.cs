// Every test here opens its own reading and host. One fault still shows when readings run side by
// side: the headless driver acts outside the loop's frame, so a presenter may go on from a pool
// thread and touch the loop's wait lists (a NullReferenceException in Scheduler.RunList). Until the
// driver runs inside the loop, the collections run one after the other.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
