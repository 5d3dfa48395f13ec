// Window tests share one display: run them one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
