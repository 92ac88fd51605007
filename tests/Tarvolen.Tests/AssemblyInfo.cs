// Tests run side by side: each test plays in a game context of its own (ServiceTest) and in loops of its own, which
// keep the engine's state. Those that open raylib's window in this process share one collection and run one at a time.
