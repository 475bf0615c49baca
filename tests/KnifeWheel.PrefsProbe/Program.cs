// Child process for the kill tests. Waits to be killed once its writes are done; never closes the store.
// Usage: KnifeWheel.PrefsProbe <data folder> s:KEY=TEXT | i:KEY=NUMBER ...   writes them, says "written", waits
//        KnifeWheel.PrefsProbe <data folder> --count KEY                     stores 1, 2, 3, ... under KEY as text
//                                                                              for ever, saying each number once it is saved
// A store that cannot be opened is reported on standard error with exit code 4.
using System.Globalization;
using KnifeWheel.Engine.Logging;
using KnifeWheel.Engine.Prefs;

if (args.Length < 1)
{
    Console.Error.WriteLine("usage: KnifeWheel.PrefsProbe <data folder> (s:KEY=TEXT | i:KEY=NUMBER ... | --count KEY)");
    return 2;
}

using var log = new Log { WriteToConsole = false };
SqlitePreferenceStore store;
try
{
    store = new SqlitePreferenceStore(args[0], log);
}
catch (PreferenceStoreUnavailableException e)
{
    Console.Error.WriteLine(e.Message);
    return 4;
}

if (args is [_, "--count", string counted])
{
    for (long n = 1; ; n++)
    {
        store.SetString(counted, n.ToString(CultureInfo.InvariantCulture));
        if (!store.HasPendingWrites) Console.WriteLine(n);
    }
}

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
Thread.Sleep(Timeout.Infinite);
return 0;
