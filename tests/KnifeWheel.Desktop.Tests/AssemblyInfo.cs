// Every window test runs on an Xvfb display of its own, so test classes run side by side; a few at a
// time, since each game window keeps most of a core busy under software GL.
[assembly: Xunit.v3.Parallelization(MaxThreads = 4)]
