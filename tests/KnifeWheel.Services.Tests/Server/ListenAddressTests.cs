/*
 * Checks the rule that plain HTTP may listen only on loopback unless remote use is explicitly
 * allowed. Most checks call ListenAddressRule.Check on an in-memory configuration and open no
 * socket; the last goes through ServerHost.Build to show that the rule is enforced at start-up.
 */
using KnifeWheel.Server;
using Microsoft.Extensions.Configuration;

namespace KnifeWheel.Services.Tests.Server;

public sealed class ListenAddressTests
{
    /// <summary>
    /// Each row gives the addresses, the override flag and whether they pass. HTTPS passes on any
    /// interface, and one open HTTP address spoils a list that also holds a loopback one.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:5080", false, true)]
    [InlineData("http://localhost:5080", false, true)]
    [InlineData("http://[::1]:5080", false, true)]
    [InlineData("http://127.0.0.1:5080;http://[::1]:5080", false, true)]
    [InlineData("https://0.0.0.0:5443", false, true)]
    [InlineData("http://0.0.0.0:5080", false, false)]
    [InlineData("http://*:5080", false, false)]
    [InlineData("http://+:5080", false, false)]
    [InlineData("http://[::]:5080", false, false)]
    [InlineData("http://192.168.1.20:5080", false, false)]
    [InlineData("http://127.0.0.1:5080;http://0.0.0.0:5081", false, false)]
    [InlineData("http://0.0.0.0:5080", true, true)]
    public void PlainHttpListensOnLoopbackUnlessAllowed(string urls, bool allowInsecureRemote, bool allowed)
    {
        var configuration = new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?> { ["urls"] = urls }).Build();
        if (allowed)
        {
            // On success Check answers the addresses split at the semicolons, in their configured
            // order.
            Assert.Equal(urls.Split(';'), ListenAddressRule.Check(configuration, allowInsecureRemote));
            return;
        }
        var error = Assert.Throws<ServerStartException>(() => ListenAddressRule.Check(configuration, allowInsecureRemote));
        // The message must name the override option and mention TLS, so that an operator sees both
        // ways out.
        Assert.Contains("--allow-insecure-remote", error.Message, StringComparison.Ordinal);
        Assert.Contains("TLS", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void PortsOnEveryInterfaceAndTheDefaultAreCheckedToo()
    {
        // A port given without a host means every interface, so it is refused like 0.0.0.0. With
        // nothing configured, Check falls back to DefaultUrl.
        var ports = new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?> { ["http_ports"] = "8080" }).Build();
        Assert.Throws<ServerStartException>(() => ListenAddressRule.Check(ports, allowInsecureRemote: false));
        Assert.Equal([ListenAddressRule.DefaultUrl], ListenAddressRule.Check(new ConfigurationBuilder().Build(), allowInsecureRemote: false));
    }

    [Fact]
    public void TheServerRefusesToStartOnAnOpenAddress()
    {
        using var folder = new TempFolder();
        var error = Assert.Throws<ServerStartException>(() => ServerHost.Build(["--urls", "http://0.0.0.0:0", "--data-dir", folder.Path]));
        Assert.Contains("refusing to listen on http://0.0.0.0:0", error.Message, StringComparison.Ordinal);
        // The missing database file shows that the address is checked before storage is created.
        Assert.False(File.Exists(folder.File(ServerHost.DatabaseFileName)));
    }
}
