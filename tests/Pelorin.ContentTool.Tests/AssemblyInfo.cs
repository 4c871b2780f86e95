// The tool is run in-process with the console redirected, so tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
