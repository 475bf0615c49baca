using System.Globalization;
using System.Numerics;
using KnifeWheel.Engine.Core;
using KnifeWheel.Engine.UI;
using KnifeWheel.Game.Core;
using KnifeWheel.Game.Economy;
using KnifeWheel.Game.Ingame;
using KnifeWheel.Game.Target;
using KnifeWheel.Game.Services;

namespace KnifeWheel.Game.Screens;

/// <summary>The heads-up display during play: level or boss name, coin total, one icon per knife still to throw.</summary>
public sealed class PlayingViewController : Component
{
    public const string LevelLabel = "关卡: ";
    public const float KnifeIconAngle = 25f;
    public const float SlideTime = 0.5f;

    // Where the panels wait while the view is hidden, so every showing slides them in.
    public const float KnivesPanelHiddenX = -150f;
    public const float TopBarHiddenY = 150f;

    public RectTransform? topBarTrans;
    public RectTransform? knivesPanelTrans;
    public Text? currentLevelTxt;
    public Text? bossNameTxt;
    public Text? totalCoinsTxt;
    /// <summary>
    /// Holds just the icons still lit; the front one is the next to go out.
    /// </summary>
    public List<Image> listKnifeIconTemp = new();
    /// <summary>
    /// Remembers only the latest icon put out, so a single knife can be given back, not several.
    /// </summary>
    public Image? lastdisableKnifeIcon;

    /// <summary>The boss name shown on a boss level.</summary>
    public string BossName => bossNameTxt?.Value ?? "";

    /// <summary>
    /// A clone starts with a list of its own and no remembered icon, so it cannot switch the
    /// source's icons on or off.
    /// </summary>
    protected override void OnCloned(CloneMap map)
    {
        listKnifeIconTemp = new();
        lastdisableKnifeIcon = null;
    }

    // Each subscription hands over the same delegate, made once for this instance (a clone copies the field, so
    // its target tells whose it is): subscribing again at each showing then allocates nothing.
    private Action<int>? coinsHandler;
    private Action<int> CoinsHandler => coinsHandler?.Target == this ? coinsHandler : coinsHandler = HandleCoinsUpdated;
    private Action<int>? levelHandler;
    private Action<int> LevelHandler => levelHandler?.Target == this ? levelHandler : levelHandler = HandleLevelUpdated;

    protected override void OnEnable()
    {
        CoinManager.CoinsUpdated += CoinsHandler;
        IngameManager.LevelUpdated += LevelHandler;
    }

    protected override void OnDisable()
    {
        CoinManager.CoinsUpdated -= CoinsHandler;
        IngameManager.LevelUpdated -= LevelHandler;
        if (knivesPanelTrans != null) knivesPanelTrans.AnchoredPosition = knivesPanelTrans.AnchoredPosition with { X = KnivesPanelHiddenX };
        if (topBarTrans != null) topBarTrans.AnchoredPosition = topBarTrans.AnchoredPosition with { Y = TopBarHiddenY };
    }

    public void OnShow()
    {
        ViewManager? views = ViewManager.Instance;
        if (knivesPanelTrans != null)
        {
            Vector2 from = knivesPanelTrans.AnchoredPosition;
            views?.MoveRect(knivesPanelTrans, from, new Vector2(0f, from.Y), SlideTime);
        }
        if (topBarTrans != null)
        {
            Vector2 from = topBarTrans.AnchoredPosition;
            views?.MoveRect(topBarTrans, from, new Vector2(from.X, 0f), SlideTime);
        }

        IngameManager? ingame = IngameManager.Instance;
        if (ingame == null) return;
        bool boss = ingame.LevelType == LevelType.BOSS_LEVEL;
        bossNameTxt?.GameObject.SetActive(boss);
        currentLevelTxt?.GameObject.SetActive(!boss);
        if (!boss && currentLevelTxt != null) currentLevelTxt.Value = ShownLevelText(ingame.CurrentLevel);

        if (!ingame.IsRevived) ShowKnifeIcons(ingame.KnifeNumber);

        CoinManager? wallet = ServicesManager.Instance?.coinManager;
        if (wallet != null) totalCoinsTxt?.SetNumber(wallet.TotalCoins);
    }

    private void ShowKnifeIcons(int count)
    {
        foreach (Image icon in listKnifeIconTemp)
        {
            // Icons of an earlier level went with that level's pool.
            if (Component.Exists(icon)) icon.GameObject.SetActive(false);
        }
        listKnifeIconTemp.Clear();
        lastdisableKnifeIcon = null;

        PoolManager? pool = PoolManager.Instance;
        // The list is already empty at this point, so leaving early makes later DisableKnife calls
        // do nothing.
        if (pool?.knifeIconTemplate == null || knivesPanelTrans == null) return;
        for (int i = 0; i < count; i++)
        {
            Image icon = pool.GetKnifeIcon();
            icon.GameObject.SetActive(true);
            icon.Transform.SetParent(knivesPanelTrans.Transform, keepWorldPose: false);
            // Scale and angle are set for each icon, so its look does not depend on an earlier
            // use.
            icon.Transform.LocalScale = Vector3.One;
            icon.Transform.LocalEulerAngles = new Vector3(0f, 0f, KnifeIconAngle);
            listKnifeIconTemp.Add(icon);
        }
    }

    public void SetBossName(string name)
    {
        if (bossNameTxt != null) bossNameTxt.Value = name;
    }

    public void DisableKnife()
    {
        // One icon per knife, so this never runs dry in play; a level that could not be built has none.
        if (listKnifeIconTemp.Count == 0) return;
        // With icons A, B, C lit, two calls put out A and then B, leaving C in the list and B
        // remembered.
        Image icon = listKnifeIconTemp[0];
        lastdisableKnifeIcon = icon;
        icon.GameObject.SetActive(false);
        listKnifeIconTemp.RemoveAt(0);
    }

    /// <summary>
    /// Relights the remembered icon at the back of the list: with C lit and B remembered the list
    /// becomes C, B, so C goes out next. Does nothing before the first throw, when the icon has
    /// been destroyed, or when it is already lit, so a repeated call adds no duplicate.
    /// </summary>
    public void EnableKnife()
    {
        if (lastdisableKnifeIcon == null || !Component.Exists(lastdisableKnifeIcon) || listKnifeIconTemp.Contains(lastdisableKnifeIcon)) return;
        lastdisableKnifeIcon.GameObject.SetActive(true);
        listKnifeIconTemp.Add(lastdisableKnifeIcon);
    }

    public void HandleCoinsUpdated(int amount)
    {
        totalCoinsTxt?.SetNumber(amount);
    }

    // Written with its label, like OnShow, so the level never shows as a bare number.
    public void HandleLevelUpdated(int amount)
    {
        if (currentLevelTxt != null) currentLevelTxt.Value = ShownLevelText(amount);
    }

    private string ShownLevelText(int level) => LevelLabels.In(World).Of(level);

    /// <summary>
    /// Level 12 gives "关卡: 12", whatever the machine's culture.
    /// </summary>
    public static string LevelText(int level) => LevelLabel + Num(level);

    private static string Num(int value) => value.ToString(CultureInfo.InvariantCulture);
}
