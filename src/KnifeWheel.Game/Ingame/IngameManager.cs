/*
 * Runs one level from its build to its end. Awake settles the saved level; Start picks a boss or
 * normal record for it, fills the knife queue and the wheel's parameters, and raises LevelUpdated.
 * PlayingGame starts the wheel and readies the first knife, Update throws it on a press, and
 * MoveNextKnifeToReadyPosition has to be called again for each further knife. CompletedLevel ends
 * a won level and stores the next one; HandleGameOver picks Revive or GameOver, and
 * SetContinueGame leads from Revive back into PlayingGame. State changes go through SetState,
 * which logs them and raises IngameStateChanged.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using KnifeWheel.Engine.Assets;
using KnifeWheel.Engine.Core;
using KnifeWheel.Engine.Rendering;
using KnifeWheel.Engine.UI;
using KnifeWheel.Game.Ads;
using KnifeWheel.Game.Audio;
using KnifeWheel.Game.Core;
using KnifeWheel.Game.Persistence;
using KnifeWheel.Game.Platform;
using KnifeWheel.Game.Screens;
using KnifeWheel.Game.Target;
using KnifeWheel.Game.Services;

namespace KnifeWheel.Game.Ingame;

/// <summary>One level: builds it from the tables, runs the state machine, throws knives, ends the level.</summary>
public sealed class IngameManager : Component
{
    // One wait for every pause of this object's routines: a routine reads its length when it yields it.
    private readonly WaitForSeconds wait = new(0f);

    // Each event starts with one empty handler in every world, so raising it never finds it empty.
    public static event Action<IngameState> IngameStateChanged
    {
        // The handler joins the world that is current at the time of the call, while the
        // controller raises in its own World. Removing has to happen with the same world current
        // as adding, or the handler stays in the first one's list.
        add => WorldRegistry.Current.GetOrAdd<Events>().ingameStateChanged.Add(value);
        remove => WorldRegistry.Current.GetOrAdd<Events>().ingameStateChanged.Remove(value);
    }

    /// <summary>
    /// Raised once per controller, at the end of Start, when LevelType, KnifeNumber and IndexOfBoss
    /// are already set for the level. A handler added later has to read CurrentLevel itself.
    /// </summary>
    public static event Action<int> LevelUpdated
    {
        add => WorldRegistry.Current.GetOrAdd<Events>().levelUpdated.Add(value);
        remove => WorldRegistry.Current.GetOrAdd<Events>().levelUpdated.Remove(value);
    }

    /// <summary>
    /// 0 means off. Any other value is played in place of the saved level, without the range check
    /// of ReadSavedLevel, and keeps CompletedLevel from storing progress.
    /// </summary>
    public int testingNormalLevel;
    public int testingBossLevel;
    public float reviveCountDownTime = 5f;
    public float knifeShootingUpSpeed = 200f;
    public List<BossLevelConfiguration> listBossLevelConfig = new();
    public Material? bossExplodeMaterial;
    public List<Texture> bossTextures = new();
    public List<SpriteAndName> SN = new();
    public List<SpecialSpriteAndName> SSN = new();
    public List<NormalLevelConfiguration> listNormalLevelConfig = new();
    public TargetController? targetController;
    public BossController? bossController;
    public SpriteRenderer? backgroundSpriteRenderer;

    /// <summary>
    /// Holds 1 as the level Awake stores when none is saved, then the level being played.
    /// CompletedLevel moves it on to the next level, so code that runs after a win reads a number
    /// one higher than the level just won.
    /// </summary>
    public int CurrentLevel = 1;

    /// <summary>
    /// Starts as GameOver so that the change to Prepare in Start counts as a change: SetState
    /// ignores a state that is already held, and with Prepare here the first event and log line
    /// would be lost.
    /// </summary>
    private IngameState ingameState = IngameState.GameOver;
    /// <summary>
    /// Stays null on a boss level; CreateNormalLevel reads it and needs it set first.
    /// </summary>
    private NormalLevelConfiguration? normalLevelConfig;
    private List<DynamicKnifeController> listDynamicKnifeController = new();
    /// <summary>
    /// Null until a record has been applied, which also marks a level that could not be built:
    /// StartActiveWheelRotation then leaves the wheel still.
    /// </summary>
    private TargetParameterData? targetParameterData;
    private DynamicKnifeController? currentShootableKnife;
    private int indexOfBoss;
    // The stored level text last warned about, so each read of the same bad value does not warn again.
    private string? warnedStoredLevel;

    public static IngameManager? Instance => SingleInstance.Live<IngameManager>();

    public IngameState IngameState => ingameState;
    public LevelType LevelType { get; private set; } = LevelType.NORMAL_LEVEL;
    public float ReviveCountDownTime => reviveCountDownTime;
    public int KnifeNumber { get; private set; }
    public bool IsRevived { get; private set; }

    /// <summary>1-based boss texture of the level being played (1 to 20).</summary>
    public int IndexOfBoss => indexOfBoss;

    /// <summary>Knives still waiting to be thrown, head first.</summary>
    public IReadOnlyList<DynamicKnifeController> KnifeQueue => listDynamicKnifeController;

    /// <summary>The knife at, or gliding to, the ready position; null while a knife flies.</summary>
    public DynamicKnifeController? CurrentShootableKnife => currentShootableKnife;

    public TargetParameterData? TargetParameters => targetParameterData;

    public NormalLevelConfiguration? NormalLevelConfig => normalLevelConfig;

    protected override void Awake()
    {
        SingleInstance.RegisterNewestWins(this);
        // The music's stop and pause can overlap a play or a resume.
        ReusableRoutines<WaitThen<IngameManager>>.In(World).Reserve(2);
        if (!World.Prefs.HasKey(PrefKeys.NormalLevel))
        {
            // Invariant text, so the digits read back the same whatever the device's language.
            World.Prefs.SetString(PrefKeys.NormalLevel, CurrentLevel.ToString(CultureInfo.InvariantCulture));
        }
        else
        {
            CurrentLevel = ReadSavedLevel();
        }
    }

    protected override void OnDestroy() => SingleInstance.Clear(this);

    protected override void OnCloned(CloneMap map)
    {
        // A clone gets a queue of its own, empty, since the knives in the source's queue belong to
        // the source's level. The configuration lists are copied as lists only: adding to one
        // leaves the other alone, but the records inside are the same objects.
        listDynamicKnifeController = new();
        stateLines = new string?[5];
        // 0 matches no level from 1 up, so the emptied lines are made again before the first one
        // is read.
        stateLinesLevel = 0;
        listBossLevelConfig = new(listBossLevelConfig);
        listNormalLevelConfig = new(listNormalLevelConfig);
        bossTextures = new(bossTextures);
        // References into the cloned hierarchy have to point at the clone's own wheel, boss and
        // background, or the clone would drive those of its source.
        targetController = map.Remap(targetController);
        bossController = map.Remap(bossController);
        backgroundSpriteRenderer = map.Remap(backgroundSpriteRenderer);
    }

    protected override void Start()
    {
        World.Clock.TargetFrameRate = 60;
        ViewManager.Instance?.OnShowView(ViewType.INGAME_VIEW);
        SetState(IngameState.Prepare);
        IsRevived = false;

        // The store is read again here rather than relying on Awake's value, so a level written
        // between the two is the one played.
        CurrentLevel = testingNormalLevel != 0 ? testingNormalLevel : ReadSavedLevel();
        // A testing level replaces the saved one only now: its lines are made here, not at its first throw.
        if (stateLinesLevel != CurrentLevel) MakeStateLines();

        if (LevelSearch.IsBossLevel(CurrentLevel, testingBossLevel))
        {
            LevelType = LevelType.BOSS_LEVEL;
            targetController?.GameObject.SetActive(false);
            bossController?.GameObject.SetActive(true);
            bossController?.PrepareExplosion();
            // The record comes before the texture: for a level past the table, ChooseBossTexture
            // uses the index that ChooseBossRecord has just drawn.
            ChooseBossRecord();
            ChooseBossTexture();
        }
        else
        {
            LevelType = LevelType.NORMAL_LEVEL;
            targetController?.GameObject.SetActive(true);
            bossController?.GameObject.SetActive(false);
            ChooseNormalRecord();
        }

        WorldEvents.levelUpdated.Raise(CurrentLevel);
        // The views showing the label are hidden until play begins or ends: it is made now for them.
        LevelLabels.In(World).Prepare(CurrentLevel);
    }

    protected override void Update()
    {
        // A press throws only while playing and only once the knife reports ready, so a press
        // during its glide is dropped, not kept for later.
        if (ingameState == IngameState.Playing && currentShootableKnife != null && World.Input.PointerPressed && currentShootableKnife.IsReadyToShoot)
        {
            currentShootableKnife.ShootUp(knifeShootingUpSpeed);
            // Cleared at once, so further presses do nothing until MoveNextKnifeToReadyPosition
            // sets the next knife.
            currentShootableKnife = null;
            PlayingView?.DisableKnife();
        }

        // Outside the state check on purpose of reach: the back button works in every state, not
        // only while playing.
        if (World.Input.BackReleased)
        {
            ViewManager.Instance?.characterViewControl?.BackBtn();
        }
    }

    // ------------------------------------------------------------ level choice

    /// <summary>
    /// The saved level, whichever kind of value holds it, brought into the range the tables can build: below 1
    /// reads as 1, past the last covered level as that level. The stored value itself is left as it is.
    /// </summary>
    private int ReadSavedLevel()
    {
        string stored = World.Prefs.GetStringOfAnyKind(PrefKeys.NormalLevel, PrefKeys.DefaultLevel);
        if (!StoredNumber.TryParse(stored, out int level))
        {
            WarnStoredLevel(stored, $"stored level \"{stored}\" is not a number; playing level 1");
            return 1;
        }
        if (level < 1)
        {
            WarnStoredLevel(stored, $"stored level {Num(level)} is below 1; playing level 1");
            return 1;
        }
        // With a last level of 120, a stored 500 plays as 120 and a stored 120 as itself. The test
        // for last above 0 matters when the search yields 0: without it every level would count as
        // past the end and 0 would be returned.
        int last = LevelSearch.LastLevel(listNormalLevelConfig);
        if (last > 0 && level > last)
        {
            WarnStoredLevel(stored, $"stored level {Num(level)} is past the last level the tables cover; playing level {Num(last)}");
            return last;
        }
        return level;
    }

    private void WarnStoredLevel(string stored, string message)
    {
        // Compares the stored text, not the message: Awake, Start and CompletedLevel may all read
        // the same bad value and it is logged once, while a different bad value is logged again.
        if (warnedStoredLevel == stored) return;
        warnedStoredLevel = stored;
        World.Log.Warning(message);
    }

    private IngameViewController? IngameView => ViewManager.Instance?.ingameViewControl;

    private PlayingViewController? PlayingView => IngameView?.playingViewControl;

    private bool IsPastBossTable => LevelSearch.IsPastBossTable(listBossLevelConfig, CurrentLevel);

    private void ChooseBossRecord()
    {
        // Levels past the table get a drawn record. The view keeps the level (temp) and the index
        // drawn for it (rand), so starting level 130 again with the same view reuses the first
        // draw instead of changing the boss. Without a view both read as 0, and a level from 1 up
        // draws anew each time.
        if (IsPastBossTable)
        {
            World.Log.Warning("out of bounds!");
            IngameViewController? view = IngameView;
            int temp = view?.temp ?? 0;
            int rand = view?.rand ?? 0;
            if (temp != CurrentLevel)
            {
                World.Log.Info(string.Join("\t", Num(CurrentLevel), Num(temp), Num(rand)));
                temp = CurrentLevel;
                rand = World.Random.Range(LevelSearch.PastTableFirstIndex, LevelSearch.PastTableEndIndex);
                World.Log.Info(Num(rand));
                if (view != null)
                {
                    view.temp = temp;
                    view.rand = rand;
                }
            }
            pastTableRand = rand;
            // The drawn index comes from fixed bounds, not from the table's length, so a shorter
            // table has to be caught here. The level then has no parameters and no knives.
            if (pastTableRand < listBossLevelConfig.Count) ApplyBossRecord(listBossLevelConfig[pastTableRand]);
            else World.Log.Error($"boss table has no record {pastTableRand}; the level cannot be built");
            return;
        }

        // A negative index means no record was found; the search reports its own warnings through
        // the log method passed in.
        int index = LevelSearch.FindBossRecord(listBossLevelConfig, CurrentLevel, testingBossLevel, World.Log.Warning);
        if (index >= 0) ApplyBossRecord(listBossLevelConfig[index]);
        else World.Log.Error($"no boss record for level {CurrentLevel}; the level cannot be built");
    }

    // The index drawn for a level past the table, kept for the texture choice that follows.
    private int pastTableRand;

    private void ChooseBossTexture()
    {
        int k;
        if (IsPastBossTable)
        {
            World.Log.Warning("applying boss texture " + Num(pastTableRand));
            // Brings the drawn record index into the 20 textures: index 47 gives k = 7, and
            // IndexOfBoss becomes 8.
            k = pastTableRand % 20;
        }
        else
        {
            // The search answers 1-based and the list is 0-based, so an answer of 1 gives k = 0.
            k = LevelSearch.BossTextureIndex(CurrentLevel) - 1;
        }
        indexOfBoss = k + 1;
        // IndexOfBoss is set even when the material is missing or the list is too short; only the
        // texture change is skipped.
        if (bossExplodeMaterial != null && k < bossTextures.Count) bossExplodeMaterial.MainTexture = bossTextures[k];
    }

    private void ApplyBossRecord(BossLevelConfiguration r)
    {
        targetParameterData = new TargetParameterData();
        targetParameterData.SetMinRotatingSpeed(r.MinRotatingSpeed);
        targetParameterData.SetMaxRotatingSpeed(r.MaxRotatingSpeed);
        // The record's rotating amounts are the parameters' angles. Nothing turns yet: the wheel
        // gets these parameters in PlayingGame.
        targetParameterData.SetMinRotatingAngle(r.MinRotatingAmount);
        targetParameterData.SetMaxRotatingAngle(r.MaxRotatingAmount);
        targetParameterData.SetLerpTypes(r.LerpTypes!);
        CreateBossLevel(r);
        SetBackground(r.BackgroundSprite);
    }

    private void ChooseNormalRecord()
    {
        int index = LevelSearch.FindNormalRecord(listNormalLevelConfig, CurrentLevel);
        if (index < 0)
        {
            World.Log.Error($"no normal record covers level {CurrentLevel}; the level cannot be built");
            return;
        }
        NormalLevelConfiguration r = listNormalLevelConfig[index];
        // Has to be set before CreateNormalLevel, which reads its frequencies and amounts from
        // this field.
        normalLevelConfig = r;
        targetParameterData = new TargetParameterData();
        targetParameterData.SetMinRotatingSpeed(r.MinTargetRotatingSpeed);
        targetParameterData.SetMaxRotatingSpeed(r.MaxTargetRotatingSpeed);
        targetParameterData.SetMinRotatingAngle(r.MinTargetRotatingAmount);
        targetParameterData.SetMaxRotatingAngle(r.MaxTargetRotatingAmount);
        targetParameterData.SetLerpTypes(r.LerpTypes!);
        CreateNormalLevel(r);
        SetBackground(r.BackgroundSprite);
    }

    private void SetBackground(Sprite? sprite)
    {
        if (backgroundSpriteRenderer != null) backgroundSpriteRenderer.Sprite = sprite;
    }

    /// <summary>
    /// A boss level takes its knife, coin, static knife and obstacle numbers straight from the
    /// record; only normal levels draw theirs.
    /// </summary>
    private void CreateBossLevel(BossLevelConfiguration o)
    {
        bossController?.SetSprite(o.BossSprite);
        PlayingView?.SetBossName(o.BossName);
        KnifeNumber = o.KnifeAmount;
        QueueKnives(KnifeNumber);
        var data = new TargetObjectData();
        data.SetCoinNumber(o.CoinAmount);
        data.SetStaticKnifeNumber(o.StaticKnifeAmount);
        data.SetObstacleNumber(o.ObstacleAmount);
        bossController?.CreateObjects(data);
    }

    private void CreateNormalLevel(NormalLevelConfiguration o)
    {
        KnifeNumber = World.Random.Range(o.MinKnifeAmount, o.MaxKnifeAmount);
        QueueKnives(KnifeNumber);
        var data = new TargetObjectData();
        NormalLevelConfiguration config = normalLevelConfig!;
        // Each kind of piece has a draw of its own, so coins appearing says nothing about
        // obstacles. With a CoinFrequency of 0.7, a draw of 0.4 goes on to pick an amount and a
        // draw of 0.9 gives 0 coins. The amount is drawn only when the first draw passes.
        float v = World.Random.Value;
        data.SetCoinNumber(config.CoinFrequency >= v ? World.Random.Range(config.MinCoinAmount, config.MaxCoinAmount) : 0);
        v = World.Random.Value;
        data.SetStaticKnifeNumber(config.StaticKnifeFrequency >= v ? World.Random.Range(config.MinStaticKnifeAmount, config.MaxStaticKnifeAmount) : 0);
        v = World.Random.Value;
        data.SetObstacleNumber(config.ObstacleFrequency >= v ? World.Random.Range(config.MinObstacleAmount, config.MaxObstacleAmount) : 0);
        targetController?.CreateObjects(data);
    }

    private void QueueKnives(int count)
    {
        for (int i = 0; i < count; i++)
        {
            // The knife is placed before it is activated, so a pooled knife does not show where
            // its last use left it.
            DynamicKnifeController knife = TakeKnifeBelowScreen();
            listDynamicKnifeController.Add(knife);
            knife.GameObject.SetActive(true);
        }
        // The HUD shows one icon per knife when play starts: made with the level, not in that frame.
        PoolManager.Instance?.MakeKnifeIcons(count);
    }

    private DynamicKnifeController TakeKnifeBelowScreen()
    {
        DynamicKnifeController knife = PoolManager.Instance!.GetDynamicKnifeController();
        // Centred across the view and a tenth of its height below the bottom edge; z is set to 0
        // in place of the camera's depth. The pool has to exist by now, as the lookup above has no
        // fallback.
        Vector3 p = Camera.Main(World).ViewportToWorldPoint(0.5f, -0.1f);
        knife.Transform.Position = new Vector3(p.X, p.Y, 0f);
        return knife;
    }

    // ------------------------------------------------------------ play

    private void SetState(IngameState state)
    {
        // Asking for the state already held does nothing, so handlers hear each change once.
        if (state == ingameState) return;
        // Set before the event is raised, so a handler that reads IngameState sees the new state.
        ingameState = state;
        World.Log.Info(StateLine(state));
        WorldEvents.ingameStateChanged.Raise(state);
    }

    // The lines of all the level's states are made together as the level starts, so the changes while
    // it is played (Playing, a revive and back) make no garbage. A replay (a new scene, a new controller) makes them anew.
    private string?[] stateLines = new string?[5];
    private int stateLinesLevel;

    private string StateLine(IngameState state)
    {
        // Levels start at 1, so a controller that has made no lines yet always makes them here.
        if (stateLinesLevel != CurrentLevel) MakeStateLines();
        // The state's number is the index. A further state needs a longer array, both at the field
        // and in OnCloned, and a name of its own in StateName, whose last case takes whatever is
        // not listed.
        return stateLines[(int)state]!;
    }

    private void MakeStateLines()
    {
        for (int s = 0; s < stateLines.Length; s++) stateLines[s] = $"level {Num(CurrentLevel)}: {StateName((IngameState)s)}";
        stateLinesLevel = CurrentLevel;
        // Winning saves the next level: its text and its log line are made with this level's lines.
        NumberTexts.In(World).Prepare(CurrentLevel + 1, 1);
        ProgressSaveLog.Instance?.PrepareSavedLine(CurrentLevel + 1);
    }

    private static string StateName(IngameState state) => state switch
    {
        IngameState.Prepare => nameof(IngameState.Prepare),
        IngameState.Playing => nameof(IngameState.Playing),
        IngameState.Revive => nameof(IngameState.Revive),
        IngameState.GameOver => nameof(IngameState.GameOver),
        _ => nameof(IngameState.CompletedLevel),
    };

    public void PlayingGame()
    {
        SetState(IngameState.Playing);
        // SetContinueGame sets IsRevived before calling here, which makes this resume the paused
        // music instead of starting it over.
        if (IsRevived)
        {
            ResumeBackgroundMusic(0.5f);
            StartActiveWheelRotation();
            PlayingView?.EnableKnife();
        }
        else
        {
            PlayBackgroundMusic(0.5f);
            StartActiveWheelRotation();
        }
        MoveNextKnifeToReadyPosition();
    }

    private void StartActiveWheelRotation()
    {
        if (targetParameterData == null) return;
        if (LevelType == LevelType.BOSS_LEVEL) bossController?.StartRotating(targetParameterData);
        else targetController?.StartRotating(targetParameterData);
    }

    public void MoveNextKnifeToReadyPosition()
    {
        // An unbuildable level has no knives; there is nothing to ready.
        if (listDynamicKnifeController.Count == 0) return;
        DynamicKnifeController knife = listDynamicKnifeController[0];
        knife.GameObject.SetActive(true);
        // The readied knife leaves the queue at once, so KnifeQueue counts only the knives behind
        // it.
        knife.MoveToReadyPosition();
        currentShootableKnife = knife;
        listDynamicKnifeController.RemoveAt(0);
    }

    /// <summary>
    /// Already true while the last knife waits at the ready position or flies. With 7 knives,
    /// PlayingGame leaves 6 queued, and readying the seventh empties the queue before it is thrown.
    /// </summary>
    public bool IsOutOfKnives() => listDynamicKnifeController.Count == 0;

    /// <summary>
    /// A revive is offered once per controller, and only with a rewarded ad ready to show;
    /// otherwise the level ends here.
    /// </summary>
    public void HandleGameOver()
    {
        AdManager? ads = ServicesManager.Instance?.AdManager;
        if (IsRevived || ads == null || !ads.IsRewardedVideoAdReady()) GameOver();
        else Revive();
    }

    public void Revive()
    {
        SetState(IngameState.Revive);
        PauseBackgroundMusic(0.5f);
    }

    public void SetContinueGame()
    {
        IsRevived = true;
        DynamicKnifeController knife = TakeKnifeBelowScreen();
        // Goes in at the head, so PlayingGame readies this knife next, even if the queue had run
        // empty. KnifeNumber keeps the count the level began with.
        listDynamicKnifeController.Insert(0, knife);
        knife.GameObject.SetActive(true);
        PlayingGame();
    }

    public void GameOver()
    {
        SetState(IngameState.GameOver);
        StopBackgroundMusic(0f);
        GameSounds.Play(s => s.gameOver);
        SavedGameManager.Instance?.SaveTotalCoins();
    }

    public void CompletedLevel()
    {
        // Knives and pieces fly off in the handlers, before the wheel breaks under them.
        SetState(IngameState.CompletedLevel);
        StopBackgroundMusic(0f);
        if (LevelType == LevelType.BOSS_LEVEL)
        {
            bossController?.PlayBossExplodeParticle();
            GameSounds.Play(s => s.bossExplode);
        }
        else
        {
            targetController?.PlayTargetBrokenEffect();
            GameSounds.Play(s => s.levelCompleted);
            // The checks run left to right: no number is drawn outside levels 51 to 99, and the
            // platform is asked only after the draw has come up 5.
            if (CurrentLevel >= 51 && CurrentLevel <= 99 && World.Random.Range(0, 10) == 5 && PlatformServices.Review(World).IsAvailable)
            {
                PlayReviewSystem.Instance?.RequestReviewInfo();
            }
        }

        // Read from the store again, so a testing level does not count as progress. With 12 saved,
        // 12 is posted to the leaderboard and 13 is stored; with a testing level of 30, 12 is
        // still posted and nothing is stored. Winning the last covered level stores one past it,
        // which the next read brings back to the last.
        CurrentLevel = ReadSavedLevel();
        SavedGameManager.Instance?.SaveTotalCoins();
        UIController.Instance?.PostToLeaderboard((long)CurrentLevel);
        CurrentLevel += 1;
        if (testingNormalLevel == 0)
        {
            World.Prefs.SetString(PrefKeys.NormalLevel, NumberTexts.In(World).Of(CurrentLevel));
            ProgressSaveLog.Instance?.LevelWritten(CurrentLevel);
        }
    }

    // ------------------------------------------------------------ music

    private void PlayBackgroundMusic(float delay) => StartRoutine(CRPlayBGMusic(delay));

    /// <summary>
    /// Even a delay of 0 goes through a routine, so all four music actions take the same path.
    /// </summary>
    private void StopBackgroundMusic(float delay) => StartRoutine(CRStopBGMusic(delay));

    private void PauseBackgroundMusic(float delay) => StartRoutine(CRPauseBGMusic(delay));

    private void ResumeBackgroundMusic(float delay) => StartRoutine(CRResumeBGMusic(delay));

    // Every level plays, stops and maybe pauses the music: kept bodies calling back through static lambdas, so
    // the music's pauses make nothing.
    private IEnumerator CRPlayBGMusic(float delay) =>
        ReusableRoutines<WaitThen<IngameManager>>.In(World).Next().Arm(wait, delay, this, static m => m.PlayBGMusic());

    /// <summary>
    /// A static lambda cannot capture the controller, so it is handed to Arm and comes back as the
    /// argument.
    /// </summary>
    private IEnumerator CRStopBGMusic(float delay) =>
        ReusableRoutines<WaitThen<IngameManager>>.In(World).Next().Arm(wait, delay, this, static m => m.StopBGMusic());

    private IEnumerator CRPauseBGMusic(float delay) =>
        ReusableRoutines<WaitThen<IngameManager>>.In(World).Next().Arm(wait, delay, this, static m => m.PauseBGMusic());

    private IEnumerator CRResumeBGMusic(float delay) =>
        ReusableRoutines<WaitThen<IngameManager>>.In(World).Next().Arm(wait, delay, this, static m => m.ResumeBGMusic());

    /// <summary>
    /// Looked up when the action runs, after its delay, not when it was asked for.
    /// </summary>
    private static SoundManager? Sounds => ServicesManager.Instance?.soundManager;

    private void PlayBGMusic()
    {
        SoundManager? sounds = Sounds;
        if (sounds?.background != null) sounds.PlayMusic(sounds.background, 0.5f);
    }

    private void StopBGMusic()
    {
        SoundManager? sounds = Sounds;
        // One test covers a missing sound manager and a missing clip. Stopping, pausing and
        // resuming use the same test as playing, so without a background clip none of them touches
        // the music.
        if (sounds?.background != null) sounds.StopMusic(0.5f);
    }

    private void PauseBGMusic()
    {
        SoundManager? sounds = Sounds;
        if (sounds?.background != null) sounds.PauseMusic();
    }

    private void ResumeBGMusic()
    {
        SoundManager? sounds = Sounds;
        if (sounds?.background != null) sounds.ResumeMusic();
    }

    private static string Num(int value) => value.ToString(CultureInfo.InvariantCulture);

    // The handlers of the two events belong to a world, like its single instances.
    private Events WorldEvents => World.Registry.GetOrAdd<Events>();

    /// <summary>
    /// Holds the handler lists per world, so raising in one world does not reach the subscribers of
    /// another.
    /// </summary>
    private sealed class Events
    {
        public readonly EventHandlers<IngameState> ingameStateChanged = new();
        public readonly EventHandlers<int> levelUpdated = new();
    }
}
