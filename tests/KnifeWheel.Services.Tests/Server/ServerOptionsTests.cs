/*
 * Checks how server options are read from configuration: where the achievement ids come from, and
 * which error stops a bad setting. Each case lays its own settings over a set of working defaults
 * and passes them to ServerOptions.From, so only the setting under test differs. Characters files
 * are written to a temporary folder that is disposed after each case.
 */
using KnifeWheel.Server;
using Microsoft.Extensions.Configuration;

namespace KnifeWheel.Services.Tests.Server;

public sealed class ServerOptionsTests : IDisposable
{
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    private static ServerOptions Read(params (string Key, string Value)[] settings)
    {
        // The ":0" and ":1" suffixes are how configuration keys spell list elements.
        var values = new Dictionary<string, string?>
        {
            ["password-iterations"] = "1000", ["token-lifetime-minutes"] = "60", ["auth-rate-limit"] = "10",
            ["auth-rate-window-seconds"] = "60", ["max-body-bytes"] = "4096", ["max-save-bytes"] = "1024",
            ["leaderboard-id"] = "levels", ["achievement-ids:0"] = "A1", ["achievement-ids:1"] = "A2",
        };
        // Replaces a default with the same key or adds a new one. A plain "achievement-ids" is
        // added beside the indexed entries.
        foreach (var (key, value) in settings) values[key] = value;
        return ServerOptions.From(new ConfigurationBuilder().AddInMemoryCollection(values).Build());
    }

    /// <summary>
    /// The bare name list has no prices, yet CHR0 is still left out, while CHR2 stays without a
    /// price: position decides here.
    /// </summary>
    [Theory]
    [InlineData("""["CHR0", "CHR1", "CHR2"]""")]
    [InlineData("""[{"name": "CHR0", "price": 0}, {"name": "CHR1", "price": 100}, {"name": "CHR2"}]""")]
    [InlineData("""{"characters": [{"name": "CHR0"}, {"name": "CHR1"}, {"name": "CHR2"}]}""")]
    [InlineData("""[{"characterName": "CHR0", "characterPrice": 0}, {"characterName": "CHR1"}, {"characterName": "CHR2"}]""")]
    public void ACharactersFileNamesTheAchievementsAfterTheFreeFirstCharacter(string json)
    {
        string file = folder.File("characters.json");
        File.WriteAllText(file, json);
        ServerOptions options = Read(("characters", file));
        Assert.Equal(["CHR1", "CHR2"], options.Services.AchievementIds);
        Assert.Equal(file, options.AchievementSource);
    }

    [Fact]
    public void WithoutACharactersFileTheSettingsListServes()
    {
        // The second case shows that a comma-separated value wins over the indexed defaults and
        // that spaces around ids are trimmed.
        Assert.Equal(["A1", "A2"], Read().Services.AchievementIds);
        Assert.Equal(["X", "Y"], Read(("achievement-ids", "X, Y")).Services.AchievementIds);
    }

    [Theory]
    [InlineData("characters", "missing.json", "cannot be read")]
    [InlineData("characters", "bad", "not a JSON array")]
    [InlineData("password-iterations", "ten", "password-iterations must be a whole number")]
    [InlineData("password-iterations", "10", "password-iterations must be a whole number from 1000")]
    [InlineData("allow-insecure-remote", "yes", "allow-insecure-remote must be true or false")]
    [InlineData("achievement-ids", "A1,A1", "achievement ids repeat")]
    public void ABadSettingStopsTheStartWithItsName(string key, string value, string message)
    {
        if (key == "characters")
        {
            string file = folder.File(value);
            // Valid JSON, but a single object without a character list. "missing.json" is never
            // written, so reading it fails.
            if (value == "bad") File.WriteAllText(file, """{"name": "CHR0"}""");
            value = file;
        }
        var error = Assert.Throws<ServerStartException>(() => Read((key, value)));
        // Only a fragment is compared, so the row with "10" can check the lower bound, 1000, which
        // the default just meets.
        Assert.Contains(message, error.Message, StringComparison.Ordinal);
    }
}
