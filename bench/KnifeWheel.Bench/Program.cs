Console.WriteLine("KnifeWheel benchmarks");
KnifeWheel.Bench.PhysicsBench.Run();
