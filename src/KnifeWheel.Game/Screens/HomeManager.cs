using System.Collections;
using System.Numerics;
using KnifeWheel.Engine.Core;
using KnifeWheel.Engine.Rendering;
using KnifeWheel.Game.Core;
using KnifeWheel.Game.Economy;
using KnifeWheel.Game.Persistence;
using KnifeWheel.Game.Services;

namespace KnifeWheel.Game.Screens;

/// <summary>
/// The "Home" scene's controller: shows the home view, keeps the decoration behind it turning, and turns
/// coin rewards into a shower of coins tossed up from the bottom of the screen.
/// </summary>
public sealed class HomeManager : Component
{
    public const float TurnSpeed = 50f;
    public const float ShowerDelay = 0.25f;
    public const float ShowerEndDelay = 0.5f;
    public const float ShowerLeftViewportX = 0.4f;
    public const float ShowerRightViewportX = 0.9f;

    public Transform? targetTrans;
    public SpriteRenderer[] knivesRenders = Array.Empty<SpriteRenderer>();

    public CoinRewardController? coinCoinRewardControllerTemplate;
    public ParticleEffect? hitCoinEffectTemplate;
    public ComponentPool<CoinRewardController> listCoinCoinRewardController = new();
    public ComponentPool<ParticleEffect> listHitCoinEffect = new();

    // Showers under way: their coins are in the store already and are shown one per tossed coin.
    private List<CoinCount> showers = new();

    /// <summary>The home manager of the open "Home" scene, if one is open.</summary>
    public static HomeManager? Instance => SingleInstance.Live<HomeManager>();

    protected override void Awake() => SingleInstance.RegisterNewestWins(this);

    protected override void OnDestroy() => SingleInstance.Clear(this);

    // Leaving home (or quitting) cuts a shower short: the coins not tossed yet are shown at once.
    protected override void OnDisable()
    {
        if (showers.Count == 0) return;
        foreach (CoinCount shower in showers) shower.ShowRest();
        showers.Clear();
        SavedGameManager.Instance?.SaveTotalCoins();
    }

    protected override void OnCloned(CloneMap map)
    {
        listCoinCoinRewardController = new();
        listHitCoinEffect = new();
        showers = new();
    }

    protected override void Start()
    {
        World.Clock.TargetFrameRate = 60;
        ViewManager.Instance?.OnShowView(ViewType.HOME_VIEW);
        ShowSelectedKnife();
        // Level music stops when the player comes home.
        ServicesManager.Instance?.soundManager?.StopMusic(0.5f);
    }

    protected override void Update()
    {
        if (targetTrans == null) return;
        targetTrans.LocalEulerAngles = targetTrans.LocalEulerAngles with { Z = targetTrans.LocalEulerAngles.Z + TurnSpeed * World.Clock.DeltaTime };
    }

    private void ShowSelectedKnife()
    {
        CharacterContainer? characters = ServicesManager.Instance?.characterContainer;
        if (characters == null) return;
        CharacterInforController[] list = characters.CharacterInforControllers;
        int index = characters.SelectedCharacterIndex;
        if (index < 0 || index >= list.Length) return;
        foreach (SpriteRenderer knife in knivesRenders) knife.Sprite = list[index].Sprite;
    }

    /// <summary>Shows the loading-data indicator while restored cloud values come in.</summary>
    public void ShowLoadingDataCircle()
    {
    }

    /// <summary>
    /// Grants <paramref name="number"/> coins: most of a large reward at once, the rest one coin per tossed
    /// coin, so that the player always ends up with exactly <paramref name="number"/> more.
    /// </summary>
    public void CreateRewardedCoins(int number)
    {
        // A shower cannot take coins away; it still ends as usual, so the screen that opened it comes back.
        if (number < 0)
        {
            World.Log.Warning("coin shower of " + number + " coins ignored");
            number = 0;
        }
        int coinNumber = number / ShowerDivisor(number);
        CoinManager? wallet = ServicesManager.Instance?.coinManager;
        if (number > 0) wallet?.AddTotalCoins(number - coinNumber);
        CoinCount? shower = wallet?.BeginCount(coinNumber);
        if (shower != null) showers.Add(shower);
        StartRoutine(CRCreatingCoins(coinNumber, shower));
    }

    /// <summary>How many coins of a reward each tossed coin stands for: a big reward must not fill the screen.</summary>
    public static int ShowerDivisor(int number) => number switch
    {
        <= 100 => 1,
        <= 150 => 2,
        <= 2000 => 5,
        <= 9000 => 10,
        _ => 20,
    };

    /// <summary>Plays the golden burst of a reward coin at a point.</summary>
    public void CreateHitCoinEffect(Vector2 pos)
    {
        ParticleEffect? par = listHitCoinEffect.Take(hitCoinEffectTemplate);
        if (par == null)
        {
            World.Log.Warning("no coin burst template; the coin bursts without particles");
            return;
        }
        par.GameObject.SetActive(true);
        par.Transform.Position = new Vector3(pos.X, pos.Y, 0f);
        StartRoutine(CRPlayParticle(par));
    }

    private IEnumerator CRCreatingCoins(int coinNumber, CoinCount? shower)
    {
        yield return new WaitForSeconds(ShowerDelay);
        Camera view = Camera.Main(World);
        float leftX = view.ViewportToWorldPoint(ShowerLeftViewportX, 0f).X;
        float rightX = view.ViewportToWorldPoint(ShowerRightViewportX, 0f).X;
        float y = view.ViewportToWorldPoint(0f, 0f).Y;
        for (int i = 0; i < coinNumber; i++)
        {
            float x = World.Random.Range(leftX, rightX);
            CoinRewardController? coin = GetCoinRewardController();
            if (coin != null)
            {
                coin.GameObject.SetActive(true);
                coin.Transform.Position = new Vector3(x, y, 0f);
                coin.PlayRewardCoinsEffect();
            }
            // The coin counts even when there is no coin to toss.
            shower?.Show(1);
            yield return null;
        }
        yield return new WaitForSeconds(ShowerEndDelay);
        if (shower != null) showers.Remove(shower);
        ViewManager.Instance?.homeViewControl?.OnSubViewClose();
        SavedGameManager.Instance?.SaveTotalCoins();
    }

    private CoinRewardController? GetCoinRewardController()
    {
        CoinRewardController? coin = listCoinCoinRewardController.Take(coinCoinRewardControllerTemplate);
        if (coin == null) World.Log.Warning("no reward coin template; the shower shows no coins");
        return coin;
    }

    private IEnumerator CRPlayParticle(ParticleEffect par)
    {
        par.Play();
        yield return new WaitForSeconds(par.StartLifetime);
        // A later burst outlives the start lifetime: switch off only once the last particle has died.
        while (par.IsPlaying) yield return null;
        par.GameObject.SetActive(false);
    }
}
