namespace KnifeWheel.Game.Core;

/// <summary>One of the 20 boss wheels: picture "boss_N", a short name that says what the picture shows, and explosion texture N.</summary>
public sealed record BossDesign(int Index, string Name)
{
    public string SpriteName => BossDesigns.SpriteName(Index);
}

/// <summary>
/// The 20 boss designs, numbered 1..20. Boss record i (0-based, level 5·(i+1)) uses design
/// (i mod 20) + 1, which is the texture number the in-game controller picks for that level both
/// inside the table ((level/5) wrapped to 1..20) and past it (drawn index mod 20, plus 1), so a
/// boss's picture, name and explosion always belong together.
/// </summary>
public static class BossDesigns
{
    public const int Count = 20;

    public static IReadOnlyList<BossDesign> All { get; } = new BossDesign[]
    {
        new(1, "巨石磨"),
        new(2, "寒冰盘"),
        new(3, "熔岩核"),
        new(4, "钢铁盾"),
        new(5, "老树桩"),
        new(6, "奶酪王"),
        new(7, "披萨饼"),
        new(8, "蓝星球"),
        new(9, "怪兽眼"),
        new(10, "齿轮王"),
        new(11, "时钟塔"),
        new(12, "靶心"),
        new(13, "甜甜圈"),
        new(14, "香橙片"),
        new(15, "大西瓜"),
        new(16, "烈日"),
        new(17, "银月"),
        new(18, "巧克力饼"),
        new(19, "黑胶唱片"),
        new(20, "符文封印"),
    };

    /// <summary>Design by its 1-based number.</summary>
    public static BossDesign Get(int index) =>
        index is >= 1 and <= Count ? All[index - 1] : throw new ArgumentOutOfRangeException(nameof(index), index, "boss designs are numbered 1 to 20");

    /// <summary>Design number of the boss record at a 0-based table index.</summary>
    public static int ForRecordIndex(int recordIndex) => recordIndex % Count + 1;

    public static string SpriteName(int index) => "boss_" + index.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
