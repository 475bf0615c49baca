/*
 * Checks a storage implementation through PlayerServices and, for accounts, sessions and the
 * schema, through the storage itself. A subclass supplies Open; the Storage property calls it on
 * first use and keeps the instance, and Player builds its services on that instance. Reopen closes
 * the instance and opens another over the same data, so what a test reads next must have been
 * persisted. Services made before a Reopen still hold the closed storage, so tests call Player
 * again afterwards.
 */
using System.Text;
using KnifeWheel.Services.Storage;

namespace KnifeWheel.Services.Tests.Storage;

/// <summary>
/// What every storage must do, run against each implementation through the rules that use it.
/// Subclasses open a fresh, empty storage; <see cref="Reopen"/> opens the same data again.
/// </summary>
public abstract class StorageContractTests : IDisposable
{
    /// <summary>
    /// Ten steps complete an achievement, so the tests below expect 5 steps to read as 50 percent
    /// and 12 as 100.
    /// </summary>
    protected static readonly ServicesConfiguration Configuration = new("levels", ["CHR1", "CHR2", "CHR3"], achievementSteps: 10);

    /// <summary>
    /// Stays null until Storage or Reopen has opened one, so Dispose has nothing to close when Open
    /// skipped or failed the test.
    /// </summary>
    private IServicesStorage? storage;

    protected RecordingLog Log { get; } = new();

    /// <summary>The clock the storage stamps its rows with.</summary>
    protected ManualClock Clock { get; } = new();

    /// <summary>The storage under test, opened on first use (a subclass may skip the test there).</summary>
    protected IServicesStorage Storage => storage ??= Open();

    /// <summary>
    /// Called again by Reopen within one test, so an implementation must remember where its data
    /// lives: the first call prepares an empty store, later calls return a new instance over it.
    /// The instance is owned and disposed here.
    /// </summary>
    protected abstract IServicesStorage Open();

    protected void Reopen()
    {
        // Closed before the next open, so the two instances never overlap and nothing held only in
        // memory carries over.
        storage?.Dispose();
        storage = Open();
    }

    /// <summary>
    /// Asking for a known name gives the same player id, which is how a test gets back to its
    /// player after Reopen.
    /// </summary>
    protected PlayerServices Player(string name) =>
        new(Storage, Configuration, Log, Storage.GetOrCreatePlayer(name));

    /// <summary>
    /// An override that deletes the data should call this first, so that the storage has let go of
    /// it.
    /// </summary>
    public virtual void Dispose()
    {
        storage?.Dispose();
        GC.SuppressFinalize(this);
    }

    [Fact]
    public void SavedGamesKeepBytesAndCountVersionsPerPlayer()
    {
        var ann = Player("ann");
        var bob = Player("bob");

        // A name never saved opens as empty data at version 0, and 0 is then the base version for
        // its first commit.
        SavedGame never = ann.Open("TOTAL_COINS_SAVE_KEY", ConflictPolicy.KeepBase);
        Assert.Empty(never.Data);
        Assert.Equal(0, never.Version);

        // Zero bytes, 255 and line breaks would be damaged by a storage that treated the data as
        // text.
        byte[] binary = [0, 255, 10, 13, 0, 1];
        Assert.Equal(new CommitResult(1, true), ann.Commit("TOTAL_COINS_SAVE_KEY", "1200"u8.ToArray(), 0, ConflictPolicy.KeepBase));
        Assert.Equal(new CommitResult(2, true), ann.Commit("TOTAL_COINS_SAVE_KEY", binary, 1, ConflictPolicy.KeepBase));
        // Exactly the permitted maximum, so the limit itself has to be accepted.
        byte[] largest = new byte[Configuration.MaxSavedGameBytes];
        Random.Shared.NextBytes(largest);
        Assert.Equal(new CommitResult(1, true), ann.Commit("DAY_1_TIME", largest, 0, ConflictPolicy.KeepUnmerged));

        Reopen();
        ann = Player("ann");
        bob = Player("bob");
        SavedGame coins = ann.Open("TOTAL_COINS_SAVE_KEY", ConflictPolicy.KeepUnmerged);
        Assert.Equal(binary, coins.Data);
        Assert.Equal(2, coins.Version);
        Assert.Equal(largest, ann.Open("DAY_1_TIME", ConflictPolicy.KeepBase).Data);
        // Another player's game of the same name is their own.
        Assert.Equal(0, bob.Open("TOTAL_COINS_SAVE_KEY", ConflictPolicy.KeepBase).Version);
        Assert.Equal(new CommitResult(1, true), bob.Commit("TOTAL_COINS_SAVE_KEY", "7"u8.ToArray(), 0, ConflictPolicy.KeepBase));
        Assert.Equal(2, ann.Open("TOTAL_COINS_SAVE_KEY", ConflictPolicy.KeepBase).Version);
    }

    /// <summary>
    /// Both cases commit on a stale base: "first" makes version 1, the late open reads 1, and
    /// "second" moves the game to 2. KeepUnmerged then stores "late" as version 3, while KeepBase
    /// leaves "second" in place and answers version 2, not stored.
    /// </summary>
    [Theory]
    [InlineData(ConflictPolicy.KeepUnmerged, "late", 3, true)]
    [InlineData(ConflictPolicy.KeepBase, "second", 2, false)]
    public void ALateCommitIsDecidedByThePolicyOfItsOpen(ConflictPolicy policy, string expectedText, long expectedVersion, bool stored)
    {
        var player = Player("ann");
        player.Commit("SOUND_SAVE_KEY", "first"u8.ToArray(), 0, ConflictPolicy.KeepBase);
        SavedGame late = player.Open("SOUND_SAVE_KEY", policy);
        // Another device commits after this open.
        SavedGame other = player.Open("SOUND_SAVE_KEY", ConflictPolicy.KeepBase);
        player.Commit("SOUND_SAVE_KEY", "second"u8.ToArray(), other.Version, other.Policy);

        CommitResult result = player.Commit("SOUND_SAVE_KEY", "late"u8.ToArray(), late.Version, late.Policy);

        Assert.Equal(new CommitResult(expectedVersion, stored), result);
        SavedGame now = player.Open("SOUND_SAVE_KEY", ConflictPolicy.KeepBase);
        Assert.Equal(expectedText, Encoding.ASCII.GetString(now.Data));
        Assert.Equal(expectedVersion, now.Version);
        // A refused commit must leave exactly one log line about it, and a stored one none.
        string[] dropped = Log.Lines.Where(line => line.Contains("dropped", StringComparison.Ordinal)).ToArray();
        Assert.Equal(stored ? 0 : 1, dropped.Length);
    }

    /// <summary>
    /// Other writers may commit between a writer's open and its own commit, so many bases are
    /// stale; under this policy each commit must still be stored with a version of its own.
    /// </summary>
    [Fact]
    public void ConcurrentCommitsUnderKeepUnmergedAreEachStoredOnce()
    {
        var player = Player("ann");
        const int writers = 16, commitsEach = 25;
        var versions = new System.Collections.Concurrent.ConcurrentBag<long>();
        Parallel.For(0, writers, new ParallelOptions { MaxDegreeOfParallelism = writers }, writer =>
        {
            for (int i = 0; i < commitsEach; i++)
            {
                SavedGame opened = player.Open("MUSIC_SAVE_KEY", ConflictPolicy.KeepUnmerged);
                CommitResult result = player.Commit("MUSIC_SAVE_KEY", Encoding.ASCII.GetBytes($"{writer}:{i}"), opened.Version, opened.Policy);
                Assert.True(result.Stored);
                versions.Add(result.Version);
            }
        });

        // 16 writers with 25 commits each must yield exactly 1 to 400 once sorted; a version
        // handed out twice or skipped breaks the match.
        Assert.Equal(Enumerable.Range(1, writers * commitsEach).Select(v => (long)v), versions.Order());
        Assert.Equal(writers * commitsEach, player.Open("MUSIC_SAVE_KEY", ConflictPolicy.KeepBase).Version);
    }

    [Fact]
    public void ConcurrentKeepBaseCommitsOnOneBaseStoreExactlyOne()
    {
        var player = Player("ann");
        const int writers = 8, rounds = 20;
        for (int round = 0; round < rounds; round++)
        {
            // Opened once per round, before the writers start, so all eight commit on the same
            // base.
            SavedGame opened = player.Open("DAY_2_TIME", ConflictPolicy.KeepBase);
            var results = new CommitResult[writers];
            using var start = new Barrier(writers);
            Parallel.For(0, writers, new ParallelOptions { MaxDegreeOfParallelism = writers }, writer =>
            {
                // Holds each writer until all eight have arrived, so that the commits really
                // compete.
                start.SignalAndWait();
                results[writer] = player.Commit("DAY_2_TIME", Encoding.ASCII.GetBytes($"{round}:{writer}"), opened.Version, opened.Policy);
            });

            // Single also returns the matching index, which identifies the writer whose text must
            // be found below.
            int winner = Assert.Single(Enumerable.Range(0, writers), w => results[w].Stored);
            // Losers report the current version, not their stale base: in round 0 the base is 0
            // and all eight results say 1.
            Assert.All(results, result => Assert.Equal(opened.Version + 1, result.Version));
            SavedGame now = player.Open("DAY_2_TIME", ConflictPolicy.KeepBase);
            Assert.Equal((opened.Version + 1, $"{round}:{winner}"), (now.Version, Encoding.ASCII.GetString(now.Data)));
        }
    }

    [Fact]
    public void TheLeaderboardKeepsEachPlayersBest()
    {
        var ann = Player("ann");
        var bob = Player("bob");
        var cy = Player("cy");
        // A player without a score reads as 0 but takes no row in the ranking.
        Assert.Equal(0, ann.LoadScore());
        Assert.Empty(ann.TopScores(10));

        // PostScore answers with the player's best, not the posted value: 5 after 12 still gives
        // 12.
        Assert.Equal(12, ann.PostScore(12));
        Assert.Equal(12, ann.PostScore(5));
        Assert.Equal(30, bob.PostScore(30));
        Assert.Equal(12, cy.PostScore(12));
        Assert.Equal(40, ann.PostScore(40));
        // A score on another leaderboard is not this one's.
        Storage.PostScore(cy.PlayerId, "other", 99);

        Reopen();
        Assert.Equal(40, Player("ann").LoadScore());
        Assert.Equal(0, Player("dee").LoadScore());
        Assert.Equal(
            [new LeaderboardRow(1, "ann", 40), new LeaderboardRow(2, "bob", 30), new LeaderboardRow(3, "cy", 12)],
            Player("dee").TopScores(10));
        Assert.Equal([new LeaderboardRow(1, "ann", 40)], Player("dee").TopScores(1));
    }

    /// <summary>
    /// Bob reaches 20 first, ann a second later, and bob repeats it a second after that. If the
    /// repeat renewed his time, ann would rank first. The clock is advanced by hand so that the
    /// times differ for certain.
    /// </summary>
    [Fact]
    public void EqualScoresRankInTheOrderTheyWereReached()
    {
        var ann = Player("ann");
        var bob = Player("bob");
        bob.PostScore(20);
        Clock.Advance(TimeSpan.FromSeconds(1));
        ann.PostScore(20);
        Clock.Advance(TimeSpan.FromSeconds(1));
        // Posting the same best again does not move a player down.
        bob.PostScore(20);
        Assert.Equal(["bob", "ann"], ann.TopScores(5).Select(row => row.PlayerName));
    }

    [Fact]
    public void AchievementsKeepTheirHighestProgressAndAddSteps()
    {
        var ann = Player("ann");
        Assert.Equal(
            [new AchievementState("CHR1", 0, 0, false), new AchievementState("CHR2", 0, 0, false), new AchievementState("CHR3", 0, 0, false)],
            ann.LoadAchievements());

        Assert.Equal(new AchievementState("CHR2", 100, 0, true), ann.ReportProgress("CHR2", 100));
        // A later reveal (0 %) does not take an unlock back.
        Assert.Equal(new AchievementState("CHR2", 100, 0, true), ann.ReportProgress("CHR2", 0));
        // Steps add up and set the percentage: 5 of 10 gives 50, then 5 + 7 = 12 is capped at 100
        // percent while the count stays 12. ReportProgress leaves the step count alone.
        Assert.Equal(new AchievementState("CHR3", 50, 5, false), ann.IncrementSteps("CHR3", 5));
        Assert.Equal(new AchievementState("CHR3", 100, 12, true), ann.IncrementSteps("CHR3", 7));
        Assert.Equal(new AchievementState("CHR1", 25, 0, false), ann.ReportProgress("CHR1", 25));

        Reopen();
        Assert.Equal(
            [new AchievementState("CHR1", 25, 0, false), new AchievementState("CHR2", 100, 0, true), new AchievementState("CHR3", 100, 12, true)],
            Player("ann").LoadAchievements());
        Assert.All(Player("bob").LoadAchievements(), state => Assert.False(state.Done));
    }

    [Fact]
    public void AccountNamesAreUniqueWithoutCase()
    {
        var password = new PasswordRecord([1, 2, 3], [4, 5], 1000);
        long? id = Storage.CreateAccount("Ann_1", password);
        Assert.NotNull(id);
        // A name differing only in case is taken, which is answered with null and not an
        // exception; the lookup below still returns the first spelling.
        Assert.Null(Storage.CreateAccount("ann_1", new PasswordRecord([9], [9], 1)));

        AccountRecord? found = Storage.FindAccount("ANN_1");
        Assert.NotNull(found);
        Assert.Equal((id.Value, "Ann_1"), (found.Id, found.Name));
        // Compared member by member, so the arrays are matched by content.
        Assert.Equal(password.Hash, found.Password!.Hash);
        Assert.Equal(password.Salt, found.Password.Salt);
        Assert.Equal(1000, found.Password.Iterations);
        Assert.Null(Storage.FindAccount("bob"));

        // The local player has no password, and stays the same player.
        long local = Storage.GetOrCreatePlayer("local");
        Assert.Equal(local, Storage.GetOrCreatePlayer("local"));
        Assert.Null(Storage.FindAccount("local")!.Password);
    }

    /// <summary>
    /// Expiry times and the removal time are passed in explicitly, so the test does not depend on
    /// the manual clock.
    /// </summary>
    [Fact]
    public void SessionsAreFoundByTokenHashUntilRemovedAfterExpiry()
    {
        long ann = Storage.GetOrCreatePlayer("ann");
        var now = new DateTimeOffset(2026, 12, 24, 12, 0, 0, TimeSpan.Zero);
        byte[] early = [1, 1, 1], late = [2, 2, 2];
        Storage.AddSession(early, ann, now.AddMinutes(1));
        Storage.AddSession(late, ann, now.AddHours(1));

        Assert.Equal(new SessionRecord(ann, now.AddMinutes(1)), Storage.FindSession(early));
        // A prefix of a stored hash must not match; only the whole value finds a session.
        Assert.Null(Storage.FindSession([1, 1]));

        // The cut-off lies between the two expiries, at one minute and one hour, so only the early
        // session goes.
        Storage.RemoveExpiredSessions(now.AddMinutes(2));
        Assert.Null(Storage.FindSession(early));
        Assert.Equal(new SessionRecord(ann, now.AddHours(1)), Storage.FindSession(late));
    }

    /// <summary>
    /// Opening prepares the schema each time, so doing it again on existing data must neither raise
    /// the version nor lose rows.
    /// </summary>
    [Fact]
    public void ReopeningKeepsTheSchemaAtItsVersion()
    {
        // The cast means a subclass's Open has to return a DbServicesStorage for this test to run.
        long version = ((DbServicesStorage)Storage).SchemaVersion();
        Assert.True(version >= 1);
        Player("ann").Commit("X", [1], 0, ConflictPolicy.KeepBase);
        Reopen();
        Reopen();
        Assert.Equal(version, ((DbServicesStorage)Storage).SchemaVersion());
        Assert.Equal(1, Player("ann").Open("X", ConflictPolicy.KeepBase).Version);
    }
}
