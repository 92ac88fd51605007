// One test at a time: the engine's process-wide statics (the time, the input, the sound output, the log) are shared by every test here.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
