/*
 * Answers review requests on the desktop with a local rating dialog and a 30-day quota. A launch
 * compares the current time with the last showing, which is read from disk at construction and
 * then held in memory. Within the quota the operation finishes with false and no dialog; otherwise
 * the new time is stored first, the dialog opens, and the operation finishes with true once the
 * dialog closes. The chosen rating goes only to the log and the star colours, so the caller learns
 * that the dialog was shown, not what was picked.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using KnifeWheel.Engine.Core;
using KnifeWheel.Engine.Rendering;
using KnifeWheel.Engine.UI;
using KnifeWheel.Game.Art;

using KnifeWheel.Game.Platform;

namespace KnifeWheel.Game.StandIns;

/// <summary>
/// The desktop build's in-app review: a rating dialog over the window, shown at most once in 30 days by
/// this stand-in's own quota (kept in review.json in the data folder). Asked again within the quota, it
/// launches without showing anything, as a store would; the game cannot tell the difference.
/// </summary>
public sealed class DesktopReview : IReview
{
    public const string FileName = "review.json";
    public const int QuotaDays = 30;

    private readonly World world;
    private readonly string path;
    private DateTime? lastShown;
    private int requests;

    /// <summary>
    /// The path has to be set before the stamp is read, because ReadLastShown uses it.
    /// </summary>
    public DesktopReview(World world, string dataFolder)
    {
        this.world = world;
        path = Path.Combine(dataFolder, FileName);
        lastShown = ReadLastShown();
    }

    public bool IsAvailable => true;

    public ReviewOperation<ReviewInfo> RequestReviewFlow()
    {
        var operation = new ReviewOperation<ReviewInfo>();
        // The counter starts afresh with each instance, giving review-1, review-2 and so on;
        // launching does not check the token.
        string token = "review-" + (++requests).ToString(CultureInfo.InvariantCulture);
        world.Post(() => operation.Finish(ReviewErrorCode.NoError, new ReviewInfo(token)));
        return operation;
    }

    public ReviewOperation<bool> LaunchReviewFlow(ReviewInfo info)
    {
        var operation = new ReviewOperation<bool>();
        // A showing 29.5 days ago still blocks and one exactly 30 days ago does not. The distance
        // counts in both directions, so a stamp 5 days ahead blocks while one 40 days ahead does
        // not.
        DateTime now = PlatformServices.WallClock(world).Now;
        // A stamp far in the future (the clock was set back) does not lock the prompt away for good.
        if (lastShown is DateTime last && Math.Abs((now - last).TotalDays) < QuotaDays)
        {
            world.Log.Info($"review stand-in: last shown {last:yyyy-MM-dd}, so not again within {QuotaDays} days");
            world.Post(() => operation.Finish(ReviewErrorCode.NoError, false));
            return operation;
        }
        // The quota is spent when the dialog opens, whatever the player then presses. The field
        // covers the rest of this run, the file the next start.
        lastShown = now;
        // The "s" format must match the one ReadLastShown parses; it keeps whole seconds and no
        // time zone.
        StandInFile.Write(path, "{\"lastShown\": \"" + now.ToString("s", CultureInfo.InvariantCulture) + "\"}\n", world.Log);
        ReviewDialog.Open(world, () => operation.Finish(ReviewErrorCode.NoError, true));
        return operation;
    }

    /// <summary>
    /// Null means never shown, so the next launch opens the dialog. A null document gives this
    /// silently, bad content with a warning.
    /// </summary>
    private DateTime? ReadLastShown()
    {
        try
        {
            using JsonDocument? doc = StandInFile.ReadObject(path);
            if (doc == null) return null;
            if (doc.RootElement.TryGetProperty("lastShown", out JsonElement e) && e.ValueKind == JsonValueKind.String
                && DateTime.TryParseExact(e.GetString(), "s", CultureInfo.InvariantCulture, DateTimeStyles.None, out DateTime when))
            {
                return when;
            }
            // Thrown into the catch below, so JSON of the wrong shape is handled like malformed
            // JSON.
            throw new FormatException("\"lastShown\" is not a date and time like 2026-01-31T18:05:00");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or FormatException)
        {
            world.Log.Warning($"{FileName} unreadable ({e.Message}): the review prompt counts as never shown");
            return null;
        }
    }
}

/// <summary>The rating dialog: five stars and "以后再说". A star rates and closes a moment later; "以后再说" closes at once.</summary>
public sealed class ReviewDialog : Component
{
    public const string Title = "喜欢这个游戏吗？";
    public const string Later = "以后再说";
    public const float CloseDelay = 0.5f;

    private static readonly Color4 Unlit = new(0.45f, 0.47f, 0.55f, 1f);
    private static readonly Color4 Gold = new(1f, 0.8f, 0.2f, 1f);

    /// <summary>
    /// Also marks the dialog as open: Close sets it to null, after which Rate does nothing.
    /// </summary>
    private Action? closed;
    private bool rated;

    public Button[] starBtns = Array.Empty<Button>();
    public Button? laterBtn;

    internal static ReviewDialog Open(World world, Action closed)
    {
        world.Log.Info("review dialog shown");
        GameObject layer = StandInLayer.Open(world, "ReviewDialog");
        GameArt art = GameArt.Of(world);
        var centre = new Vector2(0.5f, 0.5f);
        StandInLayer.Backdrop(layer, new Color4(0f, 0f, 0f, 0.6f));
        RectTransform panel = StandInLayer.Panel(layer, "Panel", centre, new Vector2(0f, 40f), new Vector2(900f, 640f));
        StandInLayer.Sliced(panel.GameObject, art.Panel, raycast: true);
        StandInLayer.Label(panel.GameObject, "Title", Title, 70f, new Vector2(0.5f, 1f), new Vector2(0f, -100f), new Vector2(840f, 110f));

        // The click handlers capture this variable before it is assigned, so it must be set before
        // any of them runs.
        ReviewDialog? dialog = null;
        var stars = new Button[5];
        for (int i = 0; i < stars.Length; i++)
        {
            // A fresh variable for each pass; handlers capturing i itself would all see 5 after
            // the loop.
            int rating = i + 1;
            // Offsets run -300, -150, 0, 150, 300, leaving 20 between stars 130 wide.
            RectTransform rect = StandInLayer.Panel(panel.GameObject, "Star" + rating, centre, new Vector2((i - 2) * 150f, 40f), new Vector2(130f, 130f));
            Image image = StandInLayer.Image(rect.GameObject, art.Icon(IconKind.Star), Unlit, raycast: true);
            stars[i] = rect.GameObject.AddComponent<Button>(b => b.TargetImage = image);
            stars[i].Clicked.Add(() => dialog!.Rate(rating));
        }
        Button later = StandInLayer.Button(panel.GameObject, "LaterButton", ButtonColor.Grey, Later, new Vector2(0.5f, 0f), new Vector2(0f, 120f), new Vector2(420f, 120f),
            () => dialog!.Close());
        dialog = layer.AddComponent<ReviewDialog>(d =>
        {
            d.closed = closed;
            d.starBtns = stars;
            d.laterBtn = later;
        });
        return dialog;
    }

    private void Rate(int rating)
    {
        // Only the first star counts; further clicks during the closing delay change nothing.
        if (closed == null || rated) return;
        rated = true;
        World.Log.Info($"review dialog: rated {rating} of 5");
        for (int i = 0; i < starBtns.Length; i++)
        {
            // A rating of 3 turns indexes 0 to 2 gold and leaves 3 and 4 unlit.
            if (starBtns[i].TargetImage is Image image) image.Color = i < rating ? Gold : Unlit;
        }
        Invoke(Close, CloseDelay);
    }

    private void Close()
    {
        // The callback is taken and cleared before it runs, so it is called at most once even if
        // Close is entered again.
        Action? told = closed;
        closed = null;
        StandInLayer.Close(GameObject);
        told?.Invoke();
    }
}
