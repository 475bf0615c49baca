/*
 * Turns the command line into a running window and returns exit code 2 for bad options, 3 for a
 * missing Linux display, 0 otherwise.
 */
using KnifeWheel.BareWindow;

BareOptions options;
try
{
    options = BareOptions.Parse(args);
}
catch (ArgumentException e)
{
    Console.Error.WriteLine(e.Message);
    Console.Error.WriteLine(BareOptions.Usage);
    return 2;
}
if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
{
    Console.Error.WriteLine("no display: set DISPLAY (for example run under xvfb-run)");
    return 3;
}
using var game = new BareGame(options);
game.Run();
return 0;
