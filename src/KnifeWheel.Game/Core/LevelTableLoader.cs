using System.Globalization;
using System.Text.Json;
using KnifeWheel.Engine.Assets;

namespace KnifeWheel.Game.Core;

/// <summary>A level table that cannot be played; the message names the file, the record and the field.</summary>
public sealed class LevelTableException : Exception
{
    public LevelTableException(string file, int? recordIndex, string? field, string problem, Exception? inner = null)
        : base(Describe(file, recordIndex, field, problem), inner)
    {
        File = file;
        RecordIndex = recordIndex;
        Field = field;
    }

    public string File { get; }

    /// <summary>0-based index of the offending record, or null when the file as a whole is wrong.</summary>
    public int? RecordIndex { get; }

    /// <summary>
    /// Null when the problem belongs to the whole file or to a record as a unit, such as a piece
    /// total summed over several fields.
    /// </summary>
    public string? Field { get; }

    /// <summary>
    /// Static because it runs in the base constructor call, before the properties are set. Absent
    /// parts are left out: record 3 with field "maxLevel" gives `name: record 3, field "maxLevel":
    /// problem`, while a problem with the whole file gives just `name: problem`.
    /// </summary>
    private static string Describe(string file, int? recordIndex, string? field, string problem)
    {
        var where = file;
        if (recordIndex is int index) where += ": record " + index.ToString(CultureInfo.InvariantCulture);
        if (field != null) where += ", field \"" + field + "\"";
        return where + ": " + problem;
    }
}

/// <summary>
/// Reads the authored level tables and refuses any table that could produce an unplayable level:
/// a gap in the normal ranges, a boss level without its record, an empty curve list, more pieces
/// than the wheel has rim points, and so on. Sprites are named in the files and resolved by the caller.
/// </summary>
public static class LevelTableLoader
{
    /// <summary>A wheel has 16 rim points, one piece each.</summary>
    public const int MaxPieces = 16;

    /// <summary>
    /// This and the next two limits are the highest values a record may yield. A drawn range may
    /// therefore write an upper bound one higher, since that bound is exclusive; see Bounds.
    /// </summary>
    public const int MaxKnives = 30;
    public const int MaxSpeed = 2000;
    public const int MaxAngle = 3600;

    /// <summary>The file of the normal table inside a level folder.</summary>
    public const string NormalFileName = "normal-levels.json";

    /// <summary>The file of the boss table inside a level folder.</summary>
    public const string BossFileName = "boss-levels.json";

    /// <summary>The tables next to the game: content/levels under the application folder.</summary>
    public static string DefaultFolder => Path.Combine(AppContext.BaseDirectory, "content", "levels");

    // Names compared as the UTF-8 they are in the file: the boss table alone has 2,000 records, and a string
    // for every name read would be most of what loading it allocates.
    private static readonly (byte[] Name, LerpType Curve)[] CurveNames =
        Enum.GetValues<LerpType>().Select(c => (System.Text.Encoding.UTF8.GetBytes(c.ToString()), c)).ToArray();

    private static byte[][] Utf8(string[] names) => names.Select(System.Text.Encoding.UTF8.GetBytes).ToArray();

    /// <summary>
    /// Serves as both the allowed and the required set: a record must hold each of these names
    /// exactly once. A name read in ParseNormalTable but absent here would get past the reader's
    /// constructor and make GetProperty throw a KeyNotFoundException instead of a
    /// LevelTableException.
    /// </summary>
    private static readonly string[] NormalFields =
    {
        "minLevel", "maxLevel", "backgroundSprite", "minKnifeAmount", "maxKnifeAmount",
        "minTargetRotatingSpeed", "maxTargetRotatingSpeed", "minTargetRotatingAmount", "maxTargetRotatingAmount",
        "lerpTypes", "coinFrequency", "minCoinAmount", "maxCoinAmount", "staticKnifeFrequency",
        "minStaticKnifeAmount", "maxStaticKnifeAmount", "obstacleFrequency", "minObstacleAmount", "maxObstacleAmount",
    };

    /// <summary>
    /// Boss records carry exact piece counts, with no ranges or frequencies, so ParseBossTable can
    /// add the counts directly instead of working out a worst case.
    /// </summary>
    private static readonly string[] BossFields =
    {
        "bossSprite", "backgroundSprite", "bossName", "targetNormalLevel", "knifeAmount",
        "minRotatingSpeed", "maxRotatingSpeed", "minRotatingAmount", "maxRotatingAmount",
        "lerpTypes", "coinAmount", "staticKnifeAmount", "obstacleAmount",
    };

    // Declared after the names they are made from: static fields are set in the order they stand.
    private static readonly byte[][] NormalFieldNames = Utf8(NormalFields);
    private static readonly byte[][] BossFieldNames = Utf8(BossFields);

    /// <summary>
    /// ReadFile returns bytes, so the call binds to the private overload and skips the text
    /// encoding. The path is also used as the file name in messages.
    /// </summary>
    public static List<NormalLevelConfiguration> LoadNormalTable(string path, Func<string, Sprite?> resolveSprite) =>
        ParseNormalTable(ReadFile(path), path, resolveSprite);

    public static List<BossLevelConfiguration> LoadBossTable(string path, Func<string, Sprite?> resolveSprite) =>
        ParseBossTable(ReadFile(path), path, resolveSprite);

    /// <summary>Parses a normal table; <paramref name="file"/> only names the source in messages.</summary>
    public static List<NormalLevelConfiguration> ParseNormalTable(string json, string file, Func<string, Sprite?> resolveSprite) =>
        ParseNormalTable(System.Text.Encoding.UTF8.GetBytes(json), file, resolveSprite);

    private static List<NormalLevelConfiguration> ParseNormalTable(ReadOnlyMemory<byte> json, string file, Func<string, Sprite?> resolveSprite)
    {
        var table = new List<NormalLevelConfiguration>();
        var sprites = new SpriteNames(resolveSprite);
        using var document = ParseDocument(json, file);
        int index = 0;
        foreach (var element in RecordArray(document, file))
        {
            var r = new RecordReader(element, file, index, NormalFields, NormalFieldNames);
            int minLevel = r.Int("minLevel", 1, int.MaxValue - 1);
            int maxLevel = r.Int("maxLevel", 2, int.MaxValue);
            if (maxLevel <= minLevel) throw r.Fail("maxLevel", $"{maxLevel} must be above minLevel {minLevel}");
            if (index == 0 && minLevel != 1)
                throw r.Fail("minLevel", $"the first range must start at level 1, not {minLevel}");
            if (index > 0)
            {
                var previous = table[index - 1];
                if (minLevel < previous.MinLevel)
                    throw r.Fail("minLevel", $"{minLevel} is not sorted: the previous record starts at {previous.MinLevel}");
                if (minLevel > previous.MaxLevel)
                    throw r.Fail("minLevel", $"gap: levels {previous.MaxLevel} to {minLevel - 1} are not covered");
                if (minLevel < previous.MaxLevel)
                    throw r.Fail("minLevel", $"overlap: {minLevel} is still inside the previous range ending at {previous.MaxLevel}");
            }

            var background = r.Sprite("backgroundSprite", sprites);
            var (minKnives, maxKnives) = r.Bounds("minKnifeAmount", "maxKnifeAmount", 1, MaxKnives);
            var (minSpeed, maxSpeed) = r.Bounds("minTargetRotatingSpeed", "maxTargetRotatingSpeed", 1, MaxSpeed);
            var (minAngle, maxAngle) = r.Bounds("minTargetRotatingAmount", "maxTargetRotatingAmount", 1, MaxAngle);
            var curves = r.Curves("lerpTypes");
            float coinFrequency = r.Frequency("coinFrequency");
            var (minCoins, maxCoins) = r.Bounds("minCoinAmount", "maxCoinAmount", 0, MaxPieces);
            float staticFrequency = r.Frequency("staticKnifeFrequency");
            var (minStatic, maxStatic) = r.Bounds("minStaticKnifeAmount", "maxStaticKnifeAmount", 0, MaxPieces);
            float obstacleFrequency = r.Frequency("obstacleFrequency");
            var (minObstacles, maxObstacles) = r.Bounds("minObstacleAmount", "maxObstacleAmount", 0, MaxPieces);

            // A frequency of 0 still fires on a draw of exactly 0, so the counts decide the worst case.
            int mostPieces = LargestDraw(minCoins, maxCoins) + LargestDraw(minStatic, maxStatic) + LargestDraw(minObstacles, maxObstacles);
            if (mostPieces > MaxPieces)
                throw r.Fail(null, $"up to {mostPieces} coins, knives and obstacles; a wheel holds at most {MaxPieces}");

            table.Add(new NormalLevelConfiguration
            {
                MinLevel = minLevel,
                MaxLevel = maxLevel,
                BackgroundSprite = background,
                MinKnifeAmount = minKnives,
                MaxKnifeAmount = maxKnives,
                MinTargetRotatingSpeed = minSpeed,
                MaxTargetRotatingSpeed = maxSpeed,
                MinTargetRotatingAmount = minAngle,
                MaxTargetRotatingAmount = maxAngle,
                LerpTypes = curves,
                CoinFrequency = coinFrequency,
                MinCoinAmount = minCoins,
                MaxCoinAmount = maxCoins,
                StaticKnifeFrequency = staticFrequency,
                MinStaticKnifeAmount = minStatic,
                MaxStaticKnifeAmount = maxStatic,
                ObstacleFrequency = obstacleFrequency,
                MinObstacleAmount = minObstacles,
                MaxObstacleAmount = maxObstacles,
            });
            index++;
        }

        if (table.Count == 0) throw new LevelTableException(file, null, null, "the table has no records");
        if (table[^1].MaxLevel != int.MaxValue)
            throw new LevelTableException(file, table.Count - 1, "maxLevel",
                $"the last range ends at {table[^1].MaxLevel}; it must reach {int.MaxValue} so every level is covered");
        return table;
    }

    /// <summary>Parses a boss table; <paramref name="file"/> only names the source in messages.</summary>
    public static List<BossLevelConfiguration> ParseBossTable(string json, string file, Func<string, Sprite?> resolveSprite) =>
        ParseBossTable(System.Text.Encoding.UTF8.GetBytes(json), file, resolveSprite);

    private static List<BossLevelConfiguration> ParseBossTable(ReadOnlyMemory<byte> json, string file, Func<string, Sprite?> resolveSprite)
    {
        var table = new List<BossLevelConfiguration>();
        var sprites = new SpriteNames(resolveSprite);
        using var document = ParseDocument(json, file);
        int index = 0;
        foreach (var element in RecordArray(document, file))
        {
            var r = new RecordReader(element, file, index, BossFields, BossFieldNames);
            var bossSprite = r.Sprite("bossSprite", sprites);
            var background = r.Sprite("backgroundSprite", sprites);
            string name = r.NonEmptyText("bossName");
            int level = r.Int("targetNormalLevel", int.MinValue, int.MaxValue);
            // The search expects record i to serve level 5·(i+1): sorted, no gaps, no repeats.
            long expected = 5L * (index + 1);
            if (level != expected)
                throw r.Fail("targetNormalLevel", $"{level} where {expected} is expected: the table needs one record for every multiple of 5, in order");
            int knives = r.Int("knifeAmount", 1, MaxKnives);
            var (minSpeed, maxSpeed) = r.Bounds("minRotatingSpeed", "maxRotatingSpeed", 1, MaxSpeed);
            var (minAngle, maxAngle) = r.Bounds("minRotatingAmount", "maxRotatingAmount", 1, MaxAngle);
            var curves = r.Curves("lerpTypes");
            int coins = r.Int("coinAmount", 0, MaxPieces);
            int staticKnives = r.Int("staticKnifeAmount", 0, MaxPieces);
            int obstacles = r.Int("obstacleAmount", 0, MaxPieces);
            if (coins + staticKnives + obstacles > MaxPieces)
                throw r.Fail(null, $"{coins + staticKnives + obstacles} coins, knives and obstacles; a wheel holds at most {MaxPieces}");

            table.Add(new BossLevelConfiguration
            {
                BossSprite = bossSprite,
                BackgroundSprite = background,
                BossName = name,
                TargetNormalLevel = level,
                KnifeAmount = knives,
                MinRotatingSpeed = minSpeed,
                MaxRotatingSpeed = maxSpeed,
                MinRotatingAmount = minAngle,
                MaxRotatingAmount = maxAngle,
                LerpTypes = curves,
                CoinAmount = coins,
                StaticKnifeAmount = staticKnives,
                ObstacleAmount = obstacles,
            });
            index++;
        }

        // Levels past the table draw a record index up to 1,999.
        if (table.Count < LevelSearch.PastTableEndIndex)
            throw new LevelTableException(file, null, null,
                $"{table.Count} records; at least {LevelSearch.PastTableEndIndex} are needed for levels past the table");
        return table;
    }

    // The most a [min, max) draw can give; equal bounds give min.
    private static int LargestDraw(int min, int max) => max > min ? max - 1 : min;

    // Read as UTF-8 bytes, which the JSON reader takes as they are: the boss table is 1 MB, and as text it
    // would be twice that and then transcoded back.
    private static ReadOnlyMemory<byte> ReadFile(string path)
    {
        // A missing file is an IOException and so is reported as a LevelTableException. Other
        // exceptions, such as the ArgumentException for an empty path, pass through unchanged.
        try
        {
            byte[] bytes = System.IO.File.ReadAllBytes(path);
            // The JSON reader rejects a UTF-8 byte order mark in byte input, so it is skipped by
            // slicing, without a copy. A file holding only the mark becomes empty input, which
            // ParseDocument reports as invalid JSON.
            bool bom = bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF;
            return bom ? bytes.AsMemory(3) : bytes;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new LevelTableException(path, null, null, "cannot be read: " + e.Message, e);
        }
    }

    /// <summary>
    /// The document reads from the given memory for as long as it lives, so the bytes must not
    /// change meanwhile; the caller must dispose it.
    /// </summary>
    private static JsonDocument ParseDocument(ReadOnlyMemory<byte> json, string file)
    {
        try
        {
            return JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = false, CommentHandling = JsonCommentHandling.Disallow });
        }
        catch (JsonException e)
        {
            throw new LevelTableException(file, null, null, "not valid JSON: " + e.Message, e);
        }
    }

    /// <summary>
    /// The enumerator belongs to the document, which must stay open during the loop. An empty array
    /// passes here and is refused by the record count checks of the callers.
    /// </summary>
    private static JsonElement.ArrayEnumerator RecordArray(JsonDocument document, string file)
    {
        if (document.RootElement.ValueKind != JsonValueKind.Array)
            throw new LevelTableException(file, null, null, "expected an array of records, found " + document.RootElement.ValueKind);
        return document.RootElement.EnumerateArray();
    }

    private readonly struct RecordReader
    {
        private readonly JsonElement element;
        private readonly string file;
        private readonly int index;

        public RecordReader(JsonElement element, string file, int index, string[] fields, byte[][] fieldNames)
        {
            this.element = element;
            this.file = file;
            this.index = index;
            if (element.ValueKind != JsonValueKind.Object) throw Fail(null, "expected an object, found " + element.ValueKind);

            // One bit a field: the tables have at most 19.
            int seen = 0, position = 0;
            foreach (var property in element.EnumerateObject())
            {
                int field = FieldOf(property, fieldNames, position++);
                if (field < 0) throw Fail(property.Name, "unknown field");
                if ((seen & (1 << field)) != 0) throw Fail(property.Name, "given twice");
                seen |= 1 << field;
            }
            for (int i = 0; i < fields.Length; i++)
                if ((seen & (1 << i)) == 0) throw Fail(fields[i], "missing");
        }

        // Records usually list the fields in order, so the search starts at the property's own position.
        private static int FieldOf(JsonProperty property, byte[][] fieldNames, int position)
        {
            for (int k = 0; k < fieldNames.Length; k++)
            {
                int i = (position + k) % fieldNames.Length;
                if (property.NameEquals(fieldNames[i])) return i;
            }
            return -1;
        }

        /// <summary>
        /// Returns the exception instead of throwing it, so that callers write `throw Fail(...)`
        /// and the compiler sees that the path ends there.
        /// </summary>
        public LevelTableException Fail(string? field, string problem) => new(file, index, field, problem);

        /// <summary>
        /// Both limits are inclusive. The kind is tested first because TryGetInt32 throws on
        /// anything but a number; it returns false for values such as 1.5 or 3000000000.
        /// </summary>
        public int Int(string field, int min, int max)
        {
            var value = element.GetProperty(field);
            if (value.ValueKind != JsonValueKind.Number) throw Fail(field, "expected a whole number, found " + value.ValueKind);
            if (!value.TryGetInt32(out int number)) throw Fail(field, $"{value.GetRawText()} is not a 32-bit whole number");
            if (number < min || number > max) throw Fail(field, $"{number} is outside {min} to {max}");
            return number;
        }

        // An inclusive lower bound and an exclusive upper bound; equal bounds are allowed (the draw gives min).
        public (int Min, int Max) Bounds(string minField, string maxField, int lowest, int highestValue)
        {
            int min = Int(minField, lowest, highestValue);
            // The extra 1 lets an exclusive maximum reach the highest value: with a limit of 30,
            // an upper bound of 31 is accepted and the largest draw is 30. highestValue must stay
            // below int.MaxValue or the sum would overflow.
            int max = Int(maxField, lowest, highestValue + 1);
            if (max < min) throw Fail(maxField, $"{max} is below {minField} {min}");
            return (min, max);
        }

        public float Frequency(string field)
        {
            var value = element.GetProperty(field);
            if (value.ValueKind != JsonValueKind.Number) throw Fail(field, "expected a number, found " + value.ValueKind);
            double number = value.GetDouble();
            // Written as a negated range test so that NaN would be refused too. It runs on the
            // double, before narrowing: 1.00000001 is refused here, though as a float it would
            // round to 1.
            if (!(number >= 0 && number <= 1)) throw Fail(field, $"{value.GetRawText()} is outside 0 to 1");
            return (float)number;
        }

        public string NonEmptyText(string field)
        {
            var value = element.GetProperty(field);
            if (value.ValueKind != JsonValueKind.String) throw Fail(field, "expected text, found " + value.ValueKind);
            string text = value.GetString()!;
            if (text.Length == 0) throw Fail(field, "must not be empty");
            return text;
        }

        public Sprite? Sprite(string field, SpriteNames sprites)
        {
            var value = element.GetProperty(field);
            if (value.ValueKind == JsonValueKind.String && sprites.TryKnown(value, out Sprite? known)) return known;
            return sprites.Resolve(NonEmptyText(field));
        }

        public LerpType[] Curves(string field)
        {
            var value = element.GetProperty(field);
            if (value.ValueKind != JsonValueKind.Array) throw Fail(field, "expected a list of curve names, found " + value.ValueKind);
            var curves = new LerpType[value.GetArrayLength()];
            int count = 0;
            foreach (var item in value.EnumerateArray())
            {
                if (item.ValueKind != JsonValueKind.String) throw Fail(field, "expected a curve name, found " + item.ValueKind);
                if (!TryNamed(item, CurveNames, out var curve)) throw Fail(field, $"unknown curve \"{item.GetString()}\"");
                curves[count++] = curve;
            }
            if (count == 0) throw Fail(field, "the curve list is empty; a rotation segment needs at least one curve");
            return curves;
        }
    }

    // The value of the first name a JSON string equals, compared as UTF-8 without making a string of it.
    private static bool TryNamed<T>(JsonElement text, IReadOnlyList<(byte[] Name, T Value)> names, out T value)
    {
        for (int i = 0; i < names.Count; i++)
        {
            if (!text.ValueEquals(names[i].Name)) continue;
            value = names[i].Value;
            return true;
        }
        value = default!;
        return false;
    }

    /// <summary>The sprites a table names, resolved once a name: later records naming the same picture match its UTF-8.</summary>
    private sealed class SpriteNames
    {
        private readonly Func<string, Sprite?> resolve;
        private readonly List<(byte[] Name, Sprite Sprite)> known = new();

        public SpriteNames(Func<string, Sprite?> resolve) => this.resolve = resolve;

        public bool TryKnown(JsonElement value, out Sprite? sprite)
        {
            bool found = TryNamed(value, known, out Sprite s);
            sprite = found ? s : null;
            return found;
        }

        // A name that resolves to nothing is asked again each time, so the caller hears of every record naming it.
        public Sprite? Resolve(string name)
        {
            Sprite? sprite = resolve(name);
            if (sprite != null) known.Add((System.Text.Encoding.UTF8.GetBytes(name), sprite));
            return sprite;
        }
    }
}
