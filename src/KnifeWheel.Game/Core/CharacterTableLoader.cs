using System.Globalization;
using System.Text.Json;
using KnifeWheel.Engine.Assets;

namespace KnifeWheel.Game.Core;

/// <summary>One authored knife character: its name (the unlock key, and for all but the first its achievement), description, price and knife picture.</summary>
public sealed record CharacterRecord(string Name, string Description, int Price, string SpriteName, Sprite Sprite);

/// <summary>
/// Reads the authored knife characters (content/characters.json) and refuses a table the game cannot
/// use: the wrong number of characters, a repeated name, a first character other than the free "CHR0",
/// a name that is not an achievement identifier, a negative price or a picture the game does not draw.
/// </summary>
public static class CharacterTableLoader
{
    public const string FileName = "characters.json";

    /// <summary>The name and unlock key of the first character, free and always unlocked.</summary>
    public const string FirstCharacterName = "CHR0";

    /// <summary>How many characters the game has: the free one and one per achievement.</summary>
    public const int CharacterCount = 20;

    /// <summary>Length of an achievement identifier of the game-services project.</summary>
    public const int AchievementIdLength = 18;

    /// <summary>The table next to the game: content/characters.json under the application folder.</summary>
    public static string DefaultPath => Path.Combine(AppContext.BaseDirectory, "content", FileName);

    private static readonly string[] Fields = { "characterName", "characterDesc", "characterPrice", "sprite" };

    public static List<CharacterRecord> Load(string path, Func<string, Sprite?> resolveSprite)
    {
        string json;
        try
        {
            json = System.IO.File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentFileException(path, null, null, "cannot be read: " + e.Message, e);
        }
        return Parse(json, path, resolveSprite);
    }

    /// <summary>Parses a character table; <paramref name="file"/> only names the source in messages.</summary>
    public static List<CharacterRecord> Parse(string json, string file, Func<string, Sprite?> resolveSprite)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = false, CommentHandling = JsonCommentHandling.Disallow });
        }
        catch (JsonException e)
        {
            throw new ContentFileException(file, null, null, "not valid JSON: " + e.Message, e);
        }

        using (document)
        {
            if (document.RootElement.ValueKind != JsonValueKind.Array)
                throw new ContentFileException(file, null, null, "expected an array of characters, found " + document.RootElement.ValueKind);

            var table = new List<CharacterRecord>();
            var names = new Dictionary<string, int>(StringComparer.Ordinal);
            int index = 0;
            foreach (JsonElement element in document.RootElement.EnumerateArray())
            {
                var entry = new Entry(element, file, index);
                string name = entry.Text("characterName");
                if (names.TryGetValue(name, out int first))
                    throw entry.Fail("characterName", $"\"{name}\" is already the name of entry {first}");
                if (index == 0 && name != FirstCharacterName)
                    throw entry.Fail("characterName", $"the first character must be \"{FirstCharacterName}\", not \"{name}\"");
                if (index > 0 && !IsAchievementId(name))
                    throw entry.Fail("characterName", $"\"{name}\" is not an achievement identifier ({AchievementIdLength} ASCII letters and digits)");
                names.Add(name, index);

                string description = entry.Text("characterDesc");
                int price = entry.Price("characterPrice");
                if (index == 0 && price != 0) throw entry.Fail("characterPrice", $"the first character is free, not {price}");
                string spriteName = entry.Text("sprite");
                Sprite sprite = resolveSprite(spriteName) ?? throw entry.Fail("sprite", $"the game draws no picture \"{spriteName}\"");

                table.Add(new CharacterRecord(name, description, price, spriteName, sprite));
                index++;
            }

            if (table.Count != CharacterCount)
                throw new ContentFileException(file, null, null, $"{table.Count} characters; the game has {CharacterCount}: \"{FirstCharacterName}\" and one per achievement");
            return table;
        }
    }

    /// <summary>Whether the text has the shape of an achievement identifier: 18 ASCII letters and digits.</summary>
    public static bool IsAchievementId(string text) =>
        text.Length == AchievementIdLength && text.All(c => c is >= 'A' and <= 'Z' or >= 'a' and <= 'z' or >= '0' and <= '9');

    private readonly struct Entry
    {
        private readonly JsonElement element;
        private readonly string file;
        private readonly int index;

        public Entry(JsonElement element, string file, int index)
        {
            this.element = element;
            this.file = file;
            this.index = index;
            if (element.ValueKind != JsonValueKind.Object) throw Fail(null, "expected an object, found " + element.ValueKind);

            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (JsonProperty property in element.EnumerateObject())
            {
                if (Array.IndexOf(Fields, property.Name) < 0) throw Fail(property.Name, "unknown field");
                if (!seen.Add(property.Name)) throw Fail(property.Name, "given twice");
            }
            foreach (string field in Fields)
                if (!seen.Contains(field)) throw Fail(field, "missing");
        }

        public ContentFileException Fail(string? field, string problem) => new(file, index, field, problem);

        public string Text(string field)
        {
            JsonElement value = element.GetProperty(field);
            if (value.ValueKind != JsonValueKind.String) throw Fail(field, "expected text, found " + value.ValueKind);
            string text = value.GetString()!;
            if (text.Trim().Length == 0) throw Fail(field, "must not be empty");
            return text;
        }

        public int Price(string field)
        {
            JsonElement value = element.GetProperty(field);
            if (value.ValueKind != JsonValueKind.Number) throw Fail(field, "expected a whole number, found " + value.ValueKind);
            if (!value.TryGetInt32(out int price)) throw Fail(field, $"{value.GetRawText()} is not a 32-bit whole number");
            if (price < 0) throw Fail(field, $"{price} is negative");
            return price;
        }
    }
}
