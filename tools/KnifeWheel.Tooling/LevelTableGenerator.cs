using System.Globalization;
using System.Text;
using KnifeWheel.Game.Core;

namespace KnifeWheel.Tooling;

/// <summary>
/// Writes the authored level tables. Pure integer arithmetic on the record index or level, so the
/// output is the same on every machine; the committed files under content/levels are its output
/// (regenerate with the tools command "levels").
/// </summary>
public static class LevelTableGenerator
{
    /// <summary>Boss records: one per multiple of 5 from 5 to 10,000.</summary>
    public const int BossRecordCount = 2000;

    /// <summary>How many background pictures the tables name ("background_1" ..).</summary>
    public const int BackgroundCount = 7;

    // Levels where a new background begins; index + 1 is the background number.
    private static readonly int[] BackgroundStarts = { 1, 25, 50, 100, 200, 500, 1000 };

    // Normal ranges: short at first so difficulty climbs quickly, wider once it has levelled off.
    private static readonly int[] NormalBoundaries =
    {
        1, 5, 10, 15, 20, 25, 30, 35, 40, 45, 50,
        60, 70, 80, 90, 100,
        125, 150, 175, 200,
        300, 400, 500,
        750, 1000,
        int.MaxValue,
    };

    // Curves in the order levels pick them up: gentle ones first, the elastic swings last.
    private static readonly LerpType[] CurveOrder =
    {
        LerpType.Liner, LerpType.EaseInOutQuad, LerpType.EaseOutQuad, LerpType.EaseInOutCubic,
        LerpType.EaseInQuad, LerpType.EaseOutCubic, LerpType.EaseInOutQuart, LerpType.EaseInCubic,
        LerpType.EaseOutQuart, LerpType.EaseInOutQuint, LerpType.EaseInQuart, LerpType.EaseOutQuint,
        LerpType.EaseInQuint, LerpType.EaseInOutElastic, LerpType.EaseOutElastic, LerpType.EaseInElastic,
    };

    // Boss difficulty stops rising here; later bosses differ only in design.
    private const int BossDifficultyCapLevel = 1000;

    public static string BackgroundName(int level)
    {
        int number = 1;
        for (int i = 0; i < BackgroundStarts.Length; i++)
            if (level >= BackgroundStarts[i]) number = i + 1;
        return "background_" + number.ToString(CultureInfo.InvariantCulture);
    }

    public static string NormalTableJson()
    {
        int last = NormalBoundaries.Length - 2;
        var json = new StringBuilder("[\n");
        for (int i = 0; i <= last; i++)
        {
            int minLevel = NormalBoundaries[i];
            int knivesMin = Step(5, 9, i, last);
            int speedMin = Step(40, 120, i, last);
            int speedMax = speedMin + Step(20, 80, i, last);
            // An angle below the speed gives a zero-length segment; keep every segment moving.
            int angleMin = speedMax;

            // The first levels teach the throw alone: no pre-placed knives, and obstacles a little later.
            bool staticKnives = i >= 1;
            bool obstacles = i >= 2;

            var record = new JsonRecord(json)
                .Int("minLevel", minLevel)
                .Int("maxLevel", NormalBoundaries[i + 1])
                .Text("backgroundSprite", BackgroundName(minLevel))
                .Int("minKnifeAmount", knivesMin)
                .Int("maxKnifeAmount", knivesMin + 1 + Step(1, 3, i, last))
                .Int("minTargetRotatingSpeed", speedMin)
                .Int("maxTargetRotatingSpeed", speedMax)
                .Int("minTargetRotatingAmount", angleMin)
                .Int("maxTargetRotatingAmount", angleMin + Step(150, 400, i, last))
                .Curves("lerpTypes", Step(1, CurveOrder.Length, i, last))
                .Frequency("coinFrequency", Step(30, 80, i, last))
                .Int("minCoinAmount", 1)
                .Int("maxCoinAmount", 2 + Step(0, 3, i, last))
                .Frequency("staticKnifeFrequency", staticKnives ? Step(20, 80, i, last) : 0)
                .Int("minStaticKnifeAmount", staticKnives ? 1 : 0)
                .Int("maxStaticKnifeAmount", staticKnives ? 2 + Step(0, 3, i, last) : 0)
                .Frequency("obstacleFrequency", obstacles ? Step(10, 70, i, last) : 0)
                .Int("minObstacleAmount", obstacles ? 1 : 0)
                .Int("maxObstacleAmount", obstacles ? 2 + Step(0, 2, i, last) : 0);
            record.End(i < last);
        }
        return json.Append("]\n").ToString();
    }

    public static string BossTableJson()
    {
        var json = new StringBuilder("[\n");
        for (int i = 0; i < BossRecordCount; i++)
        {
            int level = 5 * (i + 1);
            int p = Math.Min(level, BossDifficultyCapLevel);
            int cap = BossDifficultyCapLevel;
            var design = BossDesigns.Get(BossDesigns.ForRecordIndex(i));
            int speedMin = Step(60, 160, p, cap);
            int speedMax = speedMin + Step(30, 90, p, cap);
            int angleMin = speedMax;

            new JsonRecord(json)
                .Text("bossSprite", design.SpriteName)
                .Text("backgroundSprite", BackgroundName(level))
                .Text("bossName", design.Name)
                .Int("targetNormalLevel", level)
                .Int("knifeAmount", Step(7, 14, p, cap))
                .Int("minRotatingSpeed", speedMin)
                .Int("maxRotatingSpeed", speedMax)
                .Int("minRotatingAmount", angleMin)
                .Int("maxRotatingAmount", angleMin + Step(200, 400, p, cap))
                .Curves("lerpTypes", Step(3, CurveOrder.Length, p, cap))
                .Int("coinAmount", Step(1, 4, p, cap))
                .Int("staticKnifeAmount", Step(1, 4, p, cap))
                .Int("obstacleAmount", Step(0, 3, p, cap))
                .End(i < BossRecordCount - 1);
        }
        return json.Append("]\n").ToString();
    }

    /// <summary>Writes both tables into the folder (created if missing); returns the two paths.</summary>
    public static (string NormalPath, string BossPath) WriteFiles(string folder)
    {
        Directory.CreateDirectory(folder);
        var normalPath = Path.Combine(folder, LevelTableLoader.NormalFileName);
        var bossPath = Path.Combine(folder, LevelTableLoader.BossFileName);
        var utf8 = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false);
        File.WriteAllText(normalPath, NormalTableJson(), utf8);
        File.WriteAllText(bossPath, BossTableJson(), utf8);
        return (normalPath, bossPath);
    }

    // from + (to - from) · i / n, rounded down: a straight climb from the first record to the last.
    private static int Step(int from, int to, int i, int n) => from + (to - from) * i / n;

    // One record on one line, keys in declaration order.
    private sealed class JsonRecord
    {
        private readonly StringBuilder json;
        private bool first = true;

        public JsonRecord(StringBuilder json)
        {
            this.json = json;
            json.Append('{');
        }

        public JsonRecord Int(string key, int value) =>
            Raw(key, value.ToString(CultureInfo.InvariantCulture));

        public JsonRecord Text(string key, string value) =>
            Raw(key, "\"" + value.Replace("\\", "\\\\").Replace("\"", "\\\"") + "\"");

        // Frequencies are authored in hundredths so the text is short and exact ("0.35").
        public JsonRecord Frequency(string key, int hundredths)
        {
            int rounded = hundredths / 5 * 5;
            string text = rounded == 100 ? "1" : rounded == 0 ? "0" : "0." + (rounded % 10 == 0 ? (rounded / 10).ToString(CultureInfo.InvariantCulture) : rounded.ToString("D2", CultureInfo.InvariantCulture));
            return Raw(key, text);
        }

        public JsonRecord Curves(string key, int count) =>
            Raw(key, "[" + string.Join(",", CurveOrder.Take(count).Select(c => "\"" + c + "\"")) + "]");

        public void End(bool more) => json.Append(more ? "},\n" : "}\n");

        private JsonRecord Raw(string key, string value)
        {
            if (!first) json.Append(',');
            first = false;
            json.Append('"').Append(key).Append("\":").Append(value);
            return this;
        }
    }
}
