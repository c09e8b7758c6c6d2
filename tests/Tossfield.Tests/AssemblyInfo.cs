using Xunit;

// The engine and the game keep process-wide state (the current world, static facades), so tests in
// this project run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
