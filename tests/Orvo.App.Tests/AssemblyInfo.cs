// Every test here opens its own reading and host, but the commands they run in-process share what
// is process-wide by nature: environment variables the tests set (TMPDIR, XDG_DATA_HOME), the
// application's data folder (`AppPaths`), standard output and error, and the display the window
// tests open on. So the collections run one after the other.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
