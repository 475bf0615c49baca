using System.Globalization;
using KnifeWheel.Services.Bench;

// Prints figures; asserts nothing, but for a FAIL line (and exit code 1) when the two-servers run finds
// a lost or torn commit. Name runs to do only those: store, load, kill, two-servers.
// Options: --players N (load 500, two-servers 100), --seconds S (load 30, two-servers 20), --interval S (3),
// --kills K (5), --devices D (4, per player in two-servers), --postgres CONN (or KNIFEWHEEL_TEST_PG) to add
// PostgreSQL beside SQLite; two-servers runs on PostgreSQL only.
Console.WriteLine("KnifeWheel services benchmarks");
string? postgres = Option("--postgres") ?? Environment.GetEnvironmentVariable("KNIFEWHEEL_TEST_PG");
if (string.IsNullOrWhiteSpace(postgres)) postgres = null;
string? players = Option("--players");
string? seconds = Option("--seconds");
var interval = TimeSpan.FromSeconds(double.Parse(Option("--interval") ?? "3", CultureInfo.InvariantCulture));
int kills = int.Parse(Option("--kills") ?? "5", CultureInfo.InvariantCulture);
int devices = int.Parse(Option("--devices") ?? "4", CultureInfo.InvariantCulture);
Console.WriteLine(postgres is null ? "PostgreSQL: not set (--postgres or KNIFEWHEEL_TEST_PG), SQLite only" : "PostgreSQL: set, beside SQLite");

var optionValues = new HashSet<int>(args.Select((a, i) => (a, i)).Where(p => p.a.StartsWith("--", StringComparison.Ordinal)).Select(p => p.i + 1));
string[] wanted = args.Where((a, i) => !a.StartsWith("--", StringComparison.Ordinal) && !optionValues.Contains(i)).ToArray();
bool Wants(string name) => wanted.Length == 0 || wanted.Contains(name);

bool passed = true;
if (Wants("store")) StoreBench.Run(postgres);
if (Wants("load")) await LoadBench.Run(Number(players, "500"), Seconds(seconds, "30"), interval, postgres);
if (Wants("kill")) await KillBench.Run(kills, postgres);
if (Wants("two-servers")) passed &= await TwoServersBench.Run(Number(players, "100"), devices, Seconds(seconds, "20"), postgres);
return passed ? 0 : 1;

string? Option(string name)
{
    int at = Array.IndexOf(args, name);
    return at >= 0 && at + 1 < args.Length ? args[at + 1] : null;
}

static int Number(string? text, string fallback) => int.Parse(text ?? fallback, CultureInfo.InvariantCulture);

static TimeSpan Seconds(string? text, string fallback) => TimeSpan.FromSeconds(double.Parse(text ?? fallback, CultureInfo.InvariantCulture));
