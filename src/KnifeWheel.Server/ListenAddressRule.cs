/*
 * Collects each address the server is configured to listen on and stops the start if one would
 * serve plain HTTP beyond this machine. Check gathers addresses from three kinds of setting, falls
 * back to the default, then has Split cut each into scheme and host and IsLoopback judge the host.
 * The first address refused throws a ServerStartException, and otherwise the whole list is
 * returned for the host to bind.
 */
using System.Net;
using Microsoft.Extensions.Configuration;

namespace KnifeWheel.Server;

/// <summary>
/// Plain HTTP carries passwords and tokens in clear text, so it may only listen on loopback (a TLS
/// reverse proxy in front is the way out) unless allow-insecure-remote says otherwise.
/// </summary>
public static class ListenAddressRule
{
    public const string DefaultUrl = "http://127.0.0.1:5080";

    /// <summary>The addresses the configuration asks for (the default when none), after the check.</summary>
    public static IReadOnlyList<string> Check(IConfiguration configuration, bool allowInsecureRemote)
    {
        var urls = new List<string>();
        if (configuration["urls"] is { Length: > 0 } list)
            urls.AddRange(list.Split(';', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries));
        foreach (var endpoint in configuration.GetSection("Kestrel:Endpoints").GetChildren())
        {
            if (endpoint["Url"] is { Length: > 0 } url) urls.Add(url);
        }
        // HTTP_PORTS and HTTPS_PORTS listen on every interface.
        foreach (var (key, scheme) in new[] { ("http_ports", "http"), ("https_ports", "https") })
        {
            if (configuration[key] is { Length: > 0 } ports)
                urls.AddRange(ports.Split(';', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries).Select(port => $"{scheme}://*:{port}"));
        }
        if (urls.Count == 0) urls.Add(DefaultUrl);

        foreach (string url in urls)
        {
            var (scheme, host) = Split(url);
            // One reason is enough to pass: https on any host, any scheme on loopback, or the
            // override for all.
            if (scheme == "https" || IsLoopback(host) || allowInsecureRemote) continue;
            throw new ServerStartException(
                $"refusing to listen on {url}: plain HTTP on an address other than loopback would carry passwords and tokens in clear text. " +
                "Listen on 127.0.0.1 behind a TLS reverse proxy, use an https:// address with a certificate, " +
                "or pass --allow-insecure-remote true if this network is trusted.");
        }
        return urls;
    }

    private static (string Scheme, string Host) Split(string url)
    {
        int schemeEnd = url.IndexOf("://", StringComparison.Ordinal);
        // Refuses both a missing "://" (-1) and an empty scheme (0).
        if (schemeEnd <= 0) throw new ServerStartException($"\"{url}\" is not a listen address like http://127.0.0.1:5080");
        string scheme = url[..schemeEnd].ToLowerInvariant();
        string rest = url[(schemeEnd + 3)..];
        int slash = rest.IndexOf('/');
        if (slash >= 0) rest = rest[..slash];
        string host;
        if (rest.StartsWith('['))
        {
            int close = rest.IndexOf(']');
            host = close > 0 ? rest[1..close] : rest;
        }
        else
        {
            int colon = rest.LastIndexOf(':');
            host = colon >= 0 ? rest[..colon] : rest;
        }
        return (scheme, host);
    }

    /// <summary>
    /// No name is looked up: apart from localhost, a host must parse as an IP address to count as
    /// loopback.
    /// </summary>
    private static bool IsLoopback(string host) =>
        host.Equals("localhost", StringComparison.OrdinalIgnoreCase) || (IPAddress.TryParse(host, out IPAddress? address) && IPAddress.IsLoopback(address));
}
