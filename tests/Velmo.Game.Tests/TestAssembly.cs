// The game's managers are process-wide static state (as the game is designed), so its tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
