using System.Globalization;
using System.Numerics;
using KnifeWheel.Engine.Core;
using KnifeWheel.Engine.Rendering;
using KnifeWheel.Engine.UI;
using KnifeWheel.Game.Art;

using KnifeWheel.Game.Platform;

namespace KnifeWheel.Game.StandIns;

/// <summary>
/// A shown advertisement of the stand-in, over the whole window: the game's own poster, a countdown to the
/// reward and a close button that is there from the start. Closing before the countdown ends earns nothing;
/// a click on the poster or its button counts as a click on the advertisement.
/// </summary>
public sealed class RewardedAdView : Component
{
    public const string RewardedText = "奖励已发放";
    public const string GameName = "飞刀大师";

    private static readonly Vector2 Centre = new(0.5f, 0.5f);
    private static readonly Vector2 Top = new(0.5f, 1f);

    private DesktopRewardedAd? ad;
    private Action<string, double>? rewardEarned;
    private float remaining;
    private bool rewarded;

    /// <summary>The countdown line.</summary>
    public Text? countDownTxt;

    /// <summary>The close button (×).</summary>
    public Button? closeBtn;

    /// <summary>The poster; a click on it is a click on the advertisement.</summary>
    public Button? posterBtn;

    /// <summary>The call to play under the poster; a click on the advertisement as well.</summary>
    public Button? playBtn;

    /// <summary>The countdown text for whole seconds left.</summary>
    public static string CountDownText(int seconds) => "奖励将在 " + seconds.ToString(CultureInfo.InvariantCulture) + " 秒后发放";

    internal static RewardedAdView Open(World world, DesktopRewardedAd ad, float rewardSeconds, Action<string, double> rewardEarned)
    {
        GameObject layer = StandInLayer.Open(world, "RewardedAd");
        GameArt art = GameArt.Of(world);
        StandInLayer.Backdrop(layer, new Color4(0.05f, 0.02f, 0.09f, 1f));

        RectTransform poster = StandInLayer.Panel(layer, "Poster", Centre, new Vector2(0f, 80f), new Vector2(960f, 1440f));
        StandInLayer.Image(poster.GameObject, art.AdPoster, Color4.White, raycast: true);
        Button posterButton = poster.GameObject.AddComponent<Button>();
        StandInLayer.Label(poster.GameObject, "Title", GameName, 130f, Top, new Vector2(0f, -120f), new Vector2(900f, 170f));
        StandInLayer.Label(poster.GameObject, "Slogan", "一刀一刀，扎满转盘！", 58f, Top, new Vector2(0f, -240f), new Vector2(900f, 90f));

        RewardedAdView? view = null;
        Button play = StandInLayer.Button(layer, "PlayButton", ButtonColor.Green, "立即试玩", Centre, new Vector2(0f, -760f), new Vector2(620f, 150f), () => view!.Click());
        posterButton.Clicked.Add(() => view!.Click());

        RectTransform bar = StandInLayer.Panel(layer, "CountDownBar", Top, new Vector2(-40f, -90f), new Vector2(720f, 100f));
        StandInLayer.Sliced(bar.GameObject, art.Panel);
        Text countDown = StandInLayer.Label(bar.GameObject, "CountDownText", CountDownText(SecondsLeft(rewardSeconds)), 46f, Centre, new Vector2(40f, 2f), new Vector2(600f, 90f));
        RectTransform badge = StandInLayer.Panel(bar.GameObject, "AdBadge", new Vector2(0f, 0.5f), new Vector2(70f, 0f), new Vector2(96f, 60f));
        StandInLayer.Sliced(badge.GameObject, art.Button(ButtonColor.Orange));
        StandInLayer.Label(badge.GameObject, "Label", "广告", 34f, Centre, new Vector2(0f, 3f), new Vector2(96f, 60f));

        Button close = StandInLayer.IconButton(layer, "CloseButton", ButtonColor.Grey, IconKind.Close, new Vector2(1f, 1f), new Vector2(-95f, -90f), 120f, () => view!.CloseBtn());

        view = layer.AddComponent<RewardedAdView>(v =>
        {
            v.ad = ad;
            v.rewardEarned = rewardEarned;
            v.remaining = rewardSeconds;
            v.countDownTxt = countDown;
            v.closeBtn = close;
            v.posterBtn = posterButton;
            v.playBtn = play;
        });
        return view;
    }

    protected override void Update()
    {
        if (rewarded) return;
        remaining -= World.Clock.DeltaTime;
        if (remaining > 1e-4f)
        {
            if (countDownTxt != null) countDownTxt.Value = CountDownText(SecondsLeft(remaining));
            return;
        }
        rewarded = true;
        if (countDownTxt != null) countDownTxt.Value = RewardedText;
        if (rewardEarned != null) ad?.Reward(rewardEarned);
    }

    public void CloseBtn()
    {
        ad?.Close();
        ad = null;
        StandInLayer.Close(GameObject);
    }

    private void Click() => ad?.Click();

    private static int SecondsLeft(float remaining) => Math.Max(0, (int)MathF.Ceiling(remaining - 1e-4f));
}
