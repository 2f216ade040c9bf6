// The game meets through statics, so scene tests must never overlap.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
