// The engine's facades read one process-wide runtime; tests each make their own, one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
