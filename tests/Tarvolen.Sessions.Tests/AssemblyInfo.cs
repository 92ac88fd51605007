// Each whole session drives its own program on its own display, sound sink and data folder, and touches none of the
// game's process-wide state, so the sessions run side by side.
[assembly: CollectionBehavior(DisableTestParallelization = false)]
