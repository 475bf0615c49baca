using System.Globalization;
using KnifeWheel.Services.Bench;

// Prints figures; asserts nothing. Name runs to do only those: store, load, kill.
// Options: --players N (500), --seconds S (30), --interval S (3), --kills K (5), --postgres CONN
// (or KNIFEWHEEL_TEST_PG) to add PostgreSQL beside SQLite.
Console.WriteLine("KnifeWheel services benchmarks");
string? postgres = Option("--postgres") ?? Environment.GetEnvironmentVariable("KNIFEWHEEL_TEST_PG");
if (string.IsNullOrWhiteSpace(postgres)) postgres = null;
int players = int.Parse(Option("--players") ?? "500", CultureInfo.InvariantCulture);
var duration = TimeSpan.FromSeconds(double.Parse(Option("--seconds") ?? "30", CultureInfo.InvariantCulture));
var interval = TimeSpan.FromSeconds(double.Parse(Option("--interval") ?? "3", CultureInfo.InvariantCulture));
int kills = int.Parse(Option("--kills") ?? "5", CultureInfo.InvariantCulture);
Console.WriteLine(postgres is null ? "PostgreSQL: not set (--postgres or KNIFEWHEEL_TEST_PG), SQLite only" : "PostgreSQL: set, beside SQLite");

var optionValues = new HashSet<int>(args.Select((a, i) => (a, i)).Where(p => p.a.StartsWith("--", StringComparison.Ordinal)).Select(p => p.i + 1));
string[] wanted = args.Where((a, i) => !a.StartsWith("--", StringComparison.Ordinal) && !optionValues.Contains(i)).ToArray();
bool Wants(string name) => wanted.Length == 0 || wanted.Contains(name);

if (Wants("store")) StoreBench.Run(postgres);
if (Wants("load")) await LoadBench.Run(players, duration, interval, postgres);
if (Wants("kill")) await KillBench.Run(kills, postgres);
return 0;

string? Option(string name)
{
    int at = Array.IndexOf(args, name);
    return at >= 0 && at + 1 < args.Length ? args[at + 1] : null;
}
