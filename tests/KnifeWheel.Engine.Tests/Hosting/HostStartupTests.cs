/*
 * Checks how a command line becomes options, a locked data folder and run settings, or else an
 * exit code with a message. Bad lines go through HostStartup.TryPrepare, which must then hand out
 * nothing but the code and the text. A good line is followed from TryPrepare through the held lock
 * to the HostSettings built from its options. Some checks call HostOptions.Parse directly, because
 * they concern the options alone and need no folder.
 */
using KnifeWheel.Engine.Hosting;
using KnifeWheel.Engine.Tests.Prefs;

namespace KnifeWheel.Engine.Tests.Hosting;

public class HostStartupTests
{
    /// <summary>
    /// Each row packs its arguments into one string with '|' between them, so that an argument can
    /// itself be blank, as the folder in the --services-dir row is.
    /// </summary>
    [Theory]
    [InlineData("--bogus", ExitCodes.BadOptions, "unknown option \"--bogus\"")]
    [InlineData("--seed|x", ExitCodes.BadOptions, "--seed: \"x\" is not a whole number")]
    [InlineData("--max-frames|0", ExitCodes.BadOptions, "--max-frames: \"0\" is not a positive whole number")]
    [InlineData("--capture-frames|5", ExitCodes.BadOptions, "--capture-frames needs --capture-dir")]
    [InlineData("--scene", ExitCodes.BadOptions, "--scene needs a value")]
    [InlineData("--ads|sometimes", ExitCodes.BadOptions, "--ads: \"sometimes\" is not one of fill, fail-load, fail-show, none")]
    [InlineData("--consent|maybe", ExitCodes.BadOptions, "--consent: \"maybe\" is not one of ask, agreed, declined")]
    [InlineData("--services-dir| ", ExitCodes.BadOptions, "--services-dir needs a folder")]
    [InlineData("--level|0", ExitCodes.BadOptions, "--level: \"0\" is not a positive whole number")]
    [InlineData("--level|-5", ExitCodes.BadOptions, "--level: \"-5\" is not a positive whole number")]
    [InlineData("--services-url|http://192.168.1.20:5080", ExitCodes.BadOptions, "--services-url: refusing plain http to 192.168.1.20")]
    [InlineData("--services-url|http://128.0.0.1:5080", ExitCodes.BadOptions, "--services-url: refusing plain http to 128.0.0.1")]
    [InlineData("--services-url|http://games.example:80", ExitCodes.BadOptions, "--services-url: refusing plain http to games.example")]
    [InlineData("--services-url|ftp://127.0.0.1", ExitCodes.BadOptions, "--services-url: \"ftp://127.0.0.1\" is not an http:// or https:// address")]
    [InlineData("--services-url|https://ann:pw@games.example", ExitCodes.BadOptions, "--services-url: the address carries a user name or password")]
    [InlineData("--data-dir|{file}", ExitCodes.DataFolderUnusable, "the data folder cannot be used (")]
    public void ABadCommandLineOrDataFolderStopsBeforeAnythingOpens(string args, int exitCode, string message)
    {
        using var folder = new TempFolder();
        string file = folder.File("a file");
        // An ordinary file at the path given as the data folder means that no folder can be
        // created or opened there.
        File.WriteAllText(file, "not a folder");
        var error = new StringWriter();

        // "--level|-5" arrives as the two arguments "--level" and "-5"; {file} is replaced by the
        // path made above.
        bool ok = HostStartup.TryPrepare(args.Replace("{file}", file).Split('|'), error, out HostOptions? options, out string? dataFolder, out DataFolderLock? folderLock, out int code);

        Assert.False(ok);
        Assert.Null(options);
        Assert.Null(dataFolder);
        // On failure there is no lock to release, so a caller can leave on the exit code alone.
        Assert.Null(folderLock);
        Assert.Equal(exitCode, code);
        // Only the start is compared, because more text follows the message, and the reason in
        // brackets for a bad folder is not pinned.
        Assert.StartsWith(message, error.ToString());
        // a bad option is followed by the usage; a bad folder by where to give a good one
        Assert.Contains(exitCode == ExitCodes.BadOptions ? HostOptions.Usage : DataFolder.EnvironmentVariable, error.ToString());
    }

    [Fact]
    public void GoodOptionsCreateTheDataFolderTakeItsLockAndBecomeTheRunsSettings()
    {
        using var folder = new TempFolder();
        // Neither "new" nor "data" exists yet, so the whole chain of folders has to be created.
        string data = Path.Combine(folder.Path, "new", "data");
        var error = new StringWriter();

        // The -7 must be read as the value of --seed although it starts with a dash.
        Assert.True(HostStartup.TryPrepare(new[] { "--data-dir", data, "--seed", "-7", "--max-frames", "40" }, error, out HostOptions? options, out string? dataFolder, out DataFolderLock? folderLock, out int code));

        using (folderLock)
        {
            // the holder's id is in the lock file, readable while the lock is held
            Assert.Equal(Path.Combine(Path.GetFullPath(data), DataFolderLock.FileName), folderLock.FilePath);
            // FileShare.ReadWrite tolerates another handle that has the file open for writing;
            // with a narrower share Windows would refuse this open while such a handle exists.
            using var reader = new StreamReader(new FileStream(folderLock.FilePath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite));
            Assert.Equal(Environment.ProcessId.ToString(), reader.ReadToEnd().Trim());
        }
        Assert.Equal(ExitCodes.Success, code);
        Assert.Equal("", error.ToString());
        Assert.True(Directory.Exists(data));
        Assert.Equal(Path.GetFullPath(data), dataFolder);
        // No --scene was given, so the default scene is used; the "Home" check below shows that a
        // given scene wins over it.
        HostSettings settings = options.ToSettings(dataFolder, defaultScene: "Ingame");
        Assert.Equal((-7, "Ingame", dataFolder, 40), (settings.Seed, settings.FirstScene, settings.DataFolder, settings.MaxFrames));
        Assert.Equal("Home", HostOptions.Parse(new[] { "--scene", "Home" }).ToSettings(dataFolder, "Ingame").FirstScene);
        HostOptions standIns = HostOptions.Parse(new[] { "--ads", "fail-show", "--consent", "agreed" });
        Assert.Equal(("fail-show", "agreed"), (standIns.Ads, standIns.Consent));
        // Options left out stay null, so a caller can tell "not given" from any of the accepted
        // words.
        Assert.Equal((null, null), (options.Ads, options.Consent));

        // The services folder is chosen apart from the data folder and left for the services to open.
        string services = Path.Combine(folder.Path, "elsewhere", "services");
        Assert.Equal(Path.GetFullPath(services), HostOptions.Parse(new[] { "--data-dir", data, "--services-dir", services }).ResolveServicesFolder());
        Assert.False(Directory.Exists(services));
        // Without --services-dir the services folder lies inside the default data folder; only the
        // paths are compared here.
        Assert.Equal(Path.Combine(DataFolder.DefaultPath(), "services"), ServicesFolder.DefaultPath());
    }

    [Theory]
    [InlineData("https://games.example", "https://games.example/")]
    [InlineData("https://203.0.113.9:8443/kw", "https://203.0.113.9:8443/kw/")]
    [InlineData("http://127.0.0.1:5080", "http://127.0.0.1:5080/")]
    [InlineData("http://127.8.9.10:5080/", "http://127.8.9.10:5080/")]
    [InlineData("http://[::1]:5080", "http://[::1]:5080/")]
    [InlineData("http://LocalHost:5080", "http://localhost:5080/")]
    public void AServicesAddressIsHttpsOrPlainHttpToThisMachine(string url, string used)
    {
        Assert.Equal(used, HostOptions.Parse(new[] { "--services-url", url }).ServicesUrl);
    }
}
