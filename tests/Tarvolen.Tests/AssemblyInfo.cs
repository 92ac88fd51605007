// One test at a time: the engine's process-wide statics (the current loop, time, input, the render lists, the headset
// layer, the audio output, the log capture) are shared by every test here. The game's own state is not: each test
// plays in a game of its own (ServiceTest enters a fresh GameContext).
[assembly: CollectionBehavior(DisableTestParallelization = true)]
