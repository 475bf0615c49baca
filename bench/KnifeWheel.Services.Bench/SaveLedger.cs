namespace KnifeWheel.Services.Bench;

/// <summary>What the two-servers run found, summed over saved games; every count but the first five must be 0.</summary>
public sealed class LedgerCounts
{
    public long Kept, Dropped, StaleDropped, Unanswered, UnansweredStored;
    public long Lost, Torn, OutOfOrder, StaleStored, DroppedStored, Unaccounted;
    public List<string> Examples { get; } = [];

    public bool Failed => Lost + Torn + OutOfOrder + StaleStored + DroppedStored + Unaccounted > 0;

    public void Add(LedgerCounts other)
    {
        Kept += other.Kept;
        Dropped += other.Dropped;
        StaleDropped += other.StaleDropped;
        Unanswered += other.Unanswered;
        UnansweredStored += other.UnansweredStored;
        Lost += other.Lost;
        Torn += other.Torn;
        OutOfOrder += other.OutOfOrder;
        StaleStored += other.StaleStored;
        DroppedStored += other.DroppedStored;
        Unaccounted += other.Unaccounted;
        Examples.AddRange(other.Examples.Take(Math.Max(0, 5 - Examples.Count)));
    }
}

/// <summary>
/// Everything the devices of one player learnt about one saved game: each commit's answer, the commits
/// that got none (their server died, or it answered 503), and every (version, bytes) a read saw. At the
/// end it checks that a version holds the commit acknowledged at it, that the policy kept what it must
/// and dropped only what it may, and that nothing is torn. Thread-safe.
/// </summary>
public sealed class SaveLedger(int player, int game, string name, bool keepBase)
{
    private readonly object gate = new();
    private readonly Dictionary<long, List<CommitId>> keptAt = [];
    private readonly HashSet<CommitId> dropped = [];
    private readonly HashSet<CommitId> unanswered = [];
    private readonly List<(long Version, CommitId Id)> seen = [];
    private readonly LedgerCounts counts = new();

    public string Name { get; } = name;

    public bool KeepBase { get; } = keepBase;

    public int Game { get; } = game;

    /// <summary>
    /// A read's answer, by a device that had seen <paramref name="lastSeen"/> before; a torn or foreign
    /// payload is counted at once.
    /// </summary>
    public void Saw(byte[] data, long version, long lastSeen)
    {
        lock (gate)
        {
            if (version < lastSeen) Problem(ref counts.OutOfOrder, $"a read answered version {version} after version {lastSeen} was seen");
            if (version == 0 && data.Length == 0) return;
            if (CommitPayload.Read(data, player, Game) is CommitId id) seen.Add((version, id));
            else Problem(ref counts.Torn, $"version {version} holds {data.Length} bytes that are no whole commit of this saved game");
        }
    }

    /// <summary>
    /// A commit's answer, checked against the policy and against the newest version this device had
    /// seen before it (<paramref name="lastSeen"/>).
    /// </summary>
    public void Answered(CommitId id, long baseVersion, bool stale, long version, bool stored, long lastSeen)
    {
        lock (gate)
        {
            if (stored)
            {
                counts.Kept++;
                if (!keptAt.TryGetValue(version, out var ids)) keptAt[version] = ids = [];
                ids.Add(id);
                if (version <= lastSeen) Problem(ref counts.OutOfOrder, $"{id} stored as version {version}, not above version {lastSeen} seen before it");
                if (stale && KeepBase) Problem(ref counts.StaleStored, $"{id} over stale version {baseVersion} stored as {version} under keep-base");
                return;
            }
            counts.Dropped++;
            dropped.Add(id);
            if (stale) counts.StaleDropped++;
            if (!KeepBase) Problem(ref counts.Lost, $"{id} dropped under keep-unmerged (answered version {version})");
            else if (version <= baseVersion) Problem(ref counts.Lost, $"{id} over version {baseVersion} dropped, yet the stored version {version} is not newer");
            else if (version < lastSeen) Problem(ref counts.OutOfOrder, $"{id} dropped for version {version}, older than version {lastSeen} seen before it");
        }
    }

    /// <summary>A commit that got no answer: it may or may not be stored, but if it is, it must be whole.</summary>
    public void Unanswered(CommitId id)
    {
        lock (gate)
        {
            counts.Unanswered++;
            unanswered.Add(id);
        }
    }

    /// <summary>The checks once every device has stopped, with the saved game as a last read shows it.</summary>
    public LedgerCounts Check(byte[] finalData, long finalVersion)
    {
        lock (gate)
        {
            Saw(finalData, finalVersion, 0);
            foreach (var (version, ids) in keptAt.Where(pair => pair.Value.Count > 1))
                Problem(ref counts.Lost, $"version {version} acknowledged as stored to {ids.Count} commits ({string.Join(", ", ids)})", ids.Count - 1);

            long newestKept = keptAt.Count == 0 ? 0 : keptAt.Keys.Max();
            if (finalVersion < newestKept)
            {
                int behind = keptAt.Where(pair => pair.Key > finalVersion).Sum(pair => pair.Value.Count);
                Problem(ref counts.Lost, $"stored version {finalVersion} is older than version {newestKept} acknowledged", behind);
            }

            var mismatched = new HashSet<long>();
            var unansweredSeen = new HashSet<CommitId>();
            foreach (var (version, id) in seen)
            {
                if (keptAt.TryGetValue(version, out var ids))
                {
                    if (!ids.Contains(id) && mismatched.Add(version))
                        Problem(ref counts.Lost, $"version {version}, acknowledged to {ids[0]}, was read holding {id}");
                }
                else if (dropped.Contains(id))
                {
                    Problem(ref counts.DroppedStored, $"{id}, answered as dropped, was read as version {version}");
                }
                else if (unanswered.Contains(id))
                {
                    unansweredSeen.Add(id);
                }
                else
                {
                    Problem(ref counts.Lost, $"{id}, acknowledged at another version, was read as version {version}");
                }
            }
            counts.UnansweredStored = unansweredSeen.Count;

            // Each version up to the last was made by one stored commit: an acknowledged one, or one whose answer was lost.
            if (finalVersion > keptAt.Count + unanswered.Count)
                Problem(ref counts.Unaccounted, $"version {finalVersion} after only {keptAt.Count} stored and {unanswered.Count} unanswered commits");

            var result = new LedgerCounts();
            result.Add(counts);
            return result;
        }
    }

    private void Problem(ref long count, string what, long by = 1)
    {
        count += by;
        if (counts.Examples.Count < 5) counts.Examples.Add($"player{player} {Name}: {what}");
    }
}
