// Hosts share process-wide native libraries (SQLite, and later GL/OpenAL); keep test classes sequential.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
