// Game behaviours keep static instances (GameManager, MainManager, Timer, ...): tests must not share them at once.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
