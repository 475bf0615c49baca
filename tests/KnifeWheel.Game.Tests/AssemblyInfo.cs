// Game singletons are static, as in the game itself; test classes must not run side by side.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
