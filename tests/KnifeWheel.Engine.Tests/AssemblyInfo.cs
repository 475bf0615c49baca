// Hosts share process-wide native libraries (SQLite, and later GL/OpenAL); keep test classes sequential.
[assembly: Xunit.v3.Parallelization(Mode = Xunit.Sdk.ParallelMode.None)]
