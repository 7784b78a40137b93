// Runs the cold-then-warm map build timing; its return value becomes the exit code.
return Quarrox.Bench.FirstBuildOnce.Run();
