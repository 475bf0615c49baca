// Second process of the shared-file tests: commits to one saved game of one player, over and over.
// Usage: KnifeWheel.Services.Probe <database file> <player> <saved game> <count> keep-unmerged|keep-base
// Says "ready", waits for a line on standard input, then prints "<version> <stored>" for each commit.
using System.Globalization;
using System.Text;
using KnifeWheel.Services;
using KnifeWheel.Services.Sqlite;

if (args.Length != 5 || !ConflictPolicyNames.TryParse(args[4], out ConflictPolicy policy))
{
    Console.Error.WriteLine("usage: KnifeWheel.Services.Probe <database file> <player> <saved game> <count> keep-unmerged|keep-base");
    return 2;
}
string game = args[2];
int count = int.Parse(args[3], CultureInfo.InvariantCulture);
using var storage = new SqliteServicesStorage(args[0]);
var player = new PlayerServices(storage, new ServicesConfiguration("probe", []), new StderrLog(), storage.GetOrCreatePlayer(args[1]));
Console.WriteLine("ready");
Console.ReadLine();
for (int i = 0; i < count; i++)
{
    SavedGame opened = player.Open(game, policy);
    CommitResult result = player.Commit(game, Encoding.ASCII.GetBytes($"probe {i}"), opened.Version, policy);
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{result.Version} {result.Stored}"));
}
Console.Out.Flush();
return 0;

internal sealed class StderrLog : IServicesLog
{
    // Keep-base drops are expected here; only trouble goes to standard error.
    public void Info(string message)
    {
    }

    public void Warning(string message) => Console.Error.WriteLine("warning: " + message);

    public void Error(string message) => Console.Error.WriteLine("error: " + message);
}
