// The app keeps process-wide state as its components expect (the save system's set-up, the
// server roots, the puzzle's and the translation module's statics, raylib's one window), so its
// test classes run one after another rather than side by side.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
