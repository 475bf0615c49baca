/*
 * Checks how web links leave the game and how the link file is read. The browser tests build an
 * XdgOpenBrowser around its default opener, a path that does not exist, or a small script written
 * for the test, then call OpenUrl or StartInfo. The opening tests judge the outcome by the log: a
 * refused address gives a warning, a failed start gives an error, and a good start gives nothing.
 * The link tests load the shipped file and damaged ones through LinkSettings.Load and look at both
 * the settings and the log.
 */
using KnifeWheel.Engine.Logging;
using KnifeWheel.Game.Platform;
using KnifeWheel.Game.Screens;

namespace KnifeWheel.Game.Tests.Platform;

public class BrowserTests
{
    // An opener that is never there: any attempt to start it is logged as an error.
    private const string MissingOpener = "/nonexistent/kw-xdg-open";

    [Theory]
    [InlineData("javascript:alert(1)")]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://example.org/file")]
    [InlineData("mailto:someone@example.org")]
    [InlineData("example.org/page")]
    [InlineData("//example.org/page")]
    [InlineData("")]
    public void OnlyAbsoluteHttpAddressesAreOpened(string url)
    {
        var log = new Log { WriteToConsole = false };
        // With this opener a start would add an error, so a single entry at warning level shows
        // that the address was refused before a process was tried.
        new XdgOpenBrowser(log, MissingOpener).OpenUrl(url);
        LogEntry entry = Assert.Single(log.Entries);
        Assert.Equal(LogLevel.Warning, entry.Level);
        Assert.Equal($"not opening \"{url}\": only http and https links are opened", entry.Message);
    }

    [Fact]
    public void XdgOpenGetsTheAddressAsItsOnlyArgumentWithoutAShell()
    {
        var browser = new XdgOpenBrowser(new Log { WriteToConsole = false });
        // The space, quotes, backticks and $( ) would all mean something to a shell. The expected
        // argument is the escaped AbsoluteUri, in which the space of "more games" is %20.
        var uri = new Uri("https://example.org/more games/?q=$(touch /tmp/x);rm -rf ~ `id`&b=\"c\"");
        var info = browser.StartInfo(uri);
        Assert.Equal("xdg-open", info.FileName);
        Assert.False(info.UseShellExecute);
        Assert.Equal(new[] { uri.AbsoluteUri }, info.ArgumentList);
        // Process.Start refuses a ProcessStartInfo that has both Arguments and ArgumentList set,
        // so the address may stand in the list only.
        Assert.Equal("", info.Arguments);
    }

    [Fact]
    public void TheOpenerRunsWithTheOneArgumentAndNoShellReadsIt()
    {
        if (!OperatingSystem.IsLinux()) Assert.Skip("the opener is a shell script");
        string dir = Path.Combine(Path.GetTempPath(), "kw-opener-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            // Stands in for xdg-open: writes how many arguments it got and each one on its own line.
            string opener = Path.Combine(dir, "opener");
            string got = Path.Combine(dir, "got.txt");
            // The script writes to a .tmp name and renames it when done, so the polling loop below
            // cannot see got.txt half written.
            File.WriteAllText(opener, $"#!/bin/sh\nprintf '%s\\n' \"$#\" \"$@\" > '{got}.tmp' && mv '{got}.tmp' '{got}'\n");
            // Without the execute bit the script could not be started directly as a program.
            if (OperatingSystem.IsLinux()) File.SetUnixFileMode(opener, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            string marker = Path.Combine(dir, "marker");
            // The doubled braces put a literal ${IFS} into the address. If a shell evaluated it,
            // either the $(touch ...) or the command after the semicolon would create the marker
            // file.
            string url = $"https://example.org/?q=$(touch {marker});touch${{IFS}}{marker}";

            var log = new Log { WriteToConsole = false };
            new XdgOpenBrowser(log, opener).OpenUrl(url);
            // The opener runs as a separate process, so the test polls for up to 200 × 50 ms = 10
            // s. If the file still has not come, ReadAllLines below throws and the test fails.
            for (int i = 0; i < 200 && !File.Exists(got); i++) Thread.Sleep(50);

            Assert.Empty(log.Entries);
            Assert.Equal(new[] { "1", new Uri(url).AbsoluteUri }, File.ReadAllLines(got));
            Assert.False(File.Exists(marker));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void AMissingXdgOpenLogsOneLine()
    {
        var log = new Log { WriteToConsole = false };
        new XdgOpenBrowser(log, MissingOpener).OpenUrl("https://example.org/knifewheel/");
        LogEntry entry = Assert.Single(log.Entries);
        Assert.Equal(LogLevel.Error, entry.Level);
        Assert.Equal($"could not open https://example.org/knifewheel/: {MissingOpener} is not installed", entry.Message);
    }

    [Fact]
    public void TheShippedLinksAreHttpsPages()
    {
        var log = new Log { WriteToConsole = false };
        LinkSettings links = LinkSettings.Load(LinkSettings.DefaultPath, log);
        Assert.Empty(log.Entries);
        foreach (string page in new[] { links.StorePage, links.OtherGames })
        {
            // The address is passed as the message, so a failure shows which text did not parse.
            Assert.True(Uri.TryCreate(page, UriKind.Absolute, out Uri? uri), page);
            Assert.Equal("https", uri!.Scheme);
        }
        Assert.NotEqual(links.StorePage, links.OtherGames);
    }

    [Theory]
    [InlineData(null, "", "", "cannot be read")]
    [InlineData("{ not json", "", "", "is not valid JSON")]
    [InlineData("[\"https://example.org/\"]", "", "", "does not hold an object")]
    [InlineData("{\"storePage\": \"https://example.org/store\"}", "https://example.org/store", "", "has no address \"otherGames\"")]
    public void ABrokenLinksFileLeavesItsAddressesEmptyAndSaysWhy(string? json, string store, string other, string warning)
    {
        // A null json writes nothing, which makes the path a missing file. File.Delete in the
        // finally block accepts that, as it does nothing when the file is absent.
        string path = Path.Combine(Path.GetTempPath(), "kw-links-" + Guid.NewGuid().ToString("N") + ".json");
        if (json != null) File.WriteAllText(path, json);
        try
        {
            var log = new Log { WriteToConsole = false };
            // Compared by value. In the last row the store address survives although the other one
            // is missing, so a partly filled file keeps what it has.
            Assert.Equal(new LinkSettings(store, other), LinkSettings.Load(path, log));
            LogEntry entry = Assert.Single(log.Entries);
            Assert.Equal(LogLevel.Warning, entry.Level);
            Assert.Contains(warning, entry.Message);
        }
        finally
        {
            File.Delete(path);
        }
    }
}
