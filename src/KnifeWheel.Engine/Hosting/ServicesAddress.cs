using System.Net;

namespace KnifeWheel.Engine.Hosting;

/// <summary>
/// Checks the address of a game-services server. Sign-in sends a password and every later request a
/// token, so plain HTTP is taken only to this machine (127.0.0.0/8, ::1, localhost); any other host needs https.
/// </summary>
public static class ServicesAddress
{
    /// <summary>Environment variable that names the server when the command line does not.</summary>
    public const string EnvironmentVariable = "KNIFEWHEEL_SERVICES_URL";

    /// <summary>The address as used for requests (its path ending in "/"); throws <see cref="ArgumentException"/> naming the problem.</summary>
    /// <param name="source">Where the address came from, for the message (an option, a variable, a file).</param>
    public static Uri Check(string text, string source)
    {
        if (!Uri.TryCreate(text.Trim(), UriKind.Absolute, out Uri? uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            throw new ArgumentException($"{source}: \"{text}\" is not an http:// or https:// address");
        if (uri.UserInfo.Length > 0)
            throw new ArgumentException($"{source}: the address carries a user name or password; the game signs in with its own dialog");
        if (uri.Query.Length > 0 || uri.Fragment.Length > 0)
            throw new ArgumentException($"{source}: \"{text}\" has a query or fragment; give the server's base address");
        if (uri.Scheme == Uri.UriSchemeHttp && !IsLoopback(uri))
        {
            throw new ArgumentException($"{source}: refusing plain http to {uri.Host}: passwords and tokens would cross the network unencrypted; "
                + "use https://, or http:// only to 127.0.0.1, ::1 or localhost");
        }
        string path = uri.AbsolutePath.EndsWith('/') ? uri.AbsolutePath : uri.AbsolutePath + "/";
        return new UriBuilder(uri) { Path = path }.Uri;
    }

    private static bool IsLoopback(Uri uri) =>
        string.Equals(uri.Host, "localhost", StringComparison.OrdinalIgnoreCase)
        || (IPAddress.TryParse(uri.DnsSafeHost, out IPAddress? address) && IPAddress.IsLoopback(address));
}
