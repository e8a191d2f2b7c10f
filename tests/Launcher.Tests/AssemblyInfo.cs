// Engine state belongs to each engine, so test classes run in parallel; the few that change
// what the whole process shares (the launcher's configuration, the loaded code, windows) are
// in the ProcessWide collection and run alone.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerClass)]
