// Developer tools: regenerate authored data and dump generated art and sound for inspection.
// Usage: dotnet run --project tools/KnifeWheel.Tools -- <command> [args]
var commands = new Dictionary<string, Func<string[], int>>
{
    // one line per command, kept sorted
    ["font-chars"] = FontCharsCommand.Run,
    ["sounds"] = KnifeWheel.Tools.SoundsCommand.Run,
    ["levels"] = LevelTablesCommand.Run,
    ["art"] = ArtCommand.Run,
    ["ui-shot"] = KnifeWheel.Tools.UiShot.Run,
    ["ingame-shot"] = KnifeWheel.Tools.IngameShot.Run,
    ["kill-soak"] = KillSoakCommand.Run,
};

if (args.Length == 0 || !commands.TryGetValue(args[0], out var run))
{
    Console.Error.WriteLine("commands: " + string.Join(", ", commands.Keys.Order()));
    return 2;
}
return run(args[1..]);
