// One test at a time: the game's and the engine's process-wide statics (the signed-in services, the training state, the time, the input) are shared by every test here.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
