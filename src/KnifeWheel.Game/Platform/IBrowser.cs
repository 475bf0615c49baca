using KnifeWheel.Engine.Logging;

namespace KnifeWheel.Game.Platform;

/// <summary>Opens a web link outside the game.</summary>
public interface IBrowser
{
    void OpenUrl(string url);
}

/// <summary>
/// Accepts only absolute http and https links. Without an opener it just logs them, which is all a desktop
/// build needs; an opener receives the parsed address, never a command line to run.
/// </summary>
public sealed class LoggingBrowser : IBrowser
{
    private readonly Log log;
    private readonly Action<Uri>? opener;

    public LoggingBrowser(Log log, Action<Uri>? opener = null)
    {
        this.log = log;
        this.opener = opener;
    }

    public void OpenUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out Uri? uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
        {
            log.Warning($"not opening \"{url}\": only http and https links are opened");
            return;
        }
        if (opener == null)
        {
            log.Info("Opening link " + uri.AbsoluteUri);
            return;
        }
        try
        {
            opener(uri);
        }
        catch (Exception e)
        {
            log.Error($"could not open {uri.AbsoluteUri}: {e.Message}");
        }
    }
}
