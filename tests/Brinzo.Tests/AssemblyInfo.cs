// Game behaviours keep static instances (GameManager, MainManager, Timer, ...): tests must not share them at once.
[assembly: Xunit.v3.Parallelization(Mode = Xunit.Sdk.ParallelMode.None)]
