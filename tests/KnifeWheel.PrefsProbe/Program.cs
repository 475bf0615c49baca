// Child process for the kill test: writes the given keys, says "written", then waits to be killed.
// Usage: KnifeWheel.PrefsProbe <data folder> s:KEY=TEXT | i:KEY=NUMBER ...
using System.Globalization;
using KnifeWheel.Engine.Logging;
using KnifeWheel.Engine.Prefs;

if (args.Length < 1)
{
    Console.Error.WriteLine("usage: KnifeWheel.PrefsProbe <data folder> s:KEY=TEXT | i:KEY=NUMBER ...");
    return 2;
}

using var log = new Log { WriteToConsole = false };
var store = new SqlitePreferenceStore(args[0], log);
foreach (string item in args.Skip(1))
{
    int equals = item.IndexOf('=');
    if (item.Length < 3 || item[1] != ':' || equals < 0)
    {
        Console.Error.WriteLine($"bad item {item}");
        return 2;
    }
    string key = item[2..equals];
    string value = item[(equals + 1)..];
    if (item[0] == 'i') store.SetInt(key, int.Parse(value, CultureInfo.InvariantCulture));
    else store.SetString(key, value);
}
foreach (var entry in log.Entries) Console.Error.WriteLine($"{entry.Level}: {entry.Message}");
Console.WriteLine("written");
Console.Out.Flush();
// Never disposed: the test kills this process while the store is open.
Thread.Sleep(Timeout.Infinite);
return 0;
