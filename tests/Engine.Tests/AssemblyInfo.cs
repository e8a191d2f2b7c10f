// The engine's own fixtures record into static journals that every test class shares, so this
// project (about a second) runs one test at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
