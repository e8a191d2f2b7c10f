// Engine state belongs to each engine, so test classes run in parallel; the few that change
// what the whole process shares are in the ProcessWide collection and run alone.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerClass)]
