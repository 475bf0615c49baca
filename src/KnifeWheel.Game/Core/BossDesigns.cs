namespace KnifeWheel.Game.Core;

/// <summary>One of the 20 boss wheels: picture "boss_N", a short name, and explosion texture N.</summary>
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
        new(1, "青铜盾"),
        new(2, "火焰轮"),
        new(3, "寒冰盘"),
        new(4, "石像鬼"),
        new(5, "铁甲龟"),
        new(6, "雷霆鼓"),
        new(7, "毒蘑菇"),
        new(8, "银月轮"),
        new(9, "黄金罗盘"),
        new(10, "熔岩核"),
        new(11, "深海章鱼"),
        new(12, "沙漠蝎王"),
        new(13, "幽灵钟"),
        new(14, "齿轮巨人"),
        new(15, "暗影之眼"),
        new(16, "烈日盾"),
        new(17, "翡翠龙鳞"),
        new(18, "风暴旋涡"),
        new(19, "骷髅王"),
        new(20, "九尾狐"),
    };

    /// <summary>Design by its 1-based number.</summary>
    public static BossDesign Get(int index) =>
        index is >= 1 and <= Count ? All[index - 1] : throw new ArgumentOutOfRangeException(nameof(index), index, "boss designs are numbered 1 to 20");

    /// <summary>Design number of the boss record at a 0-based table index.</summary>
    public static int ForRecordIndex(int recordIndex) => recordIndex % Count + 1;

    public static string SpriteName(int index) => "boss_" + index.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
