// Tests run side by side: every loop keeps its own engine state. Those that open raylib's window or sound device in
// this process share one collection and run one at a time.
