using System.Text.Json;
using Gulliver.Course;

namespace Gulliver.Content;

/// <summary>
/// Reads and checks <c>levels.json</c>. Every problem stops the start with one message that
/// names the file, the level and the position, so an author can go straight to it.
/// </summary>
public static class LevelCatalogue
{
    public static LevelsData_SO Load(string path, Func<BlockType, bool> libraryHas)
    {
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentException($"{path}: cannot be read: {e.Message}");
        }
        return Parse(text, path, libraryHas);
    }

    public static LevelsData_SO Parse(string json, string path, Func<BlockType, bool> libraryHas)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new ContentException($"{path}: not valid JSON at line {e.LineNumber + 1}, position {e.BytePositionInLine + 1}: {GameSettings.FirstSentence(e.Message)}");
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("levels", out var levelsEl) || levelsEl.ValueKind != JsonValueKind.Array)
                throw new ContentException($"{path}: expected an object with a \"levels\" array");
            if (levelsEl.GetArrayLength() == 0)
                throw new ContentException($"{path}: the catalogue holds no levels; at least one is needed");

            foreach (var required in new[] { BlockType.Starting, BlockType.Ending })
                if (!libraryHas(required))
                    throw new ContentException($"{path}: the block library has no template for \"{required}\", which every course needs");

            var levels = new List<Level>();
            int index = 0;
            foreach (var levelEl in levelsEl.EnumerateArray())
            {
                string where = $"{path}: level {index + 1} (entry {index})";
                if (levelEl.ValueKind != JsonValueKind.Object)
                    throw new ContentException($"{where}: expected an object with \"blockTypes\"");
                int number = index + 1;
                if (levelEl.TryGetProperty("levelNumber", out var numEl) && !numEl.TryGetInt32(out number))
                    throw new ContentException($"{where}: \"levelNumber\" must be a whole number");
                if (!levelEl.TryGetProperty("blockTypes", out var blocksEl) || blocksEl.ValueKind != JsonValueKind.Array)
                    throw new ContentException($"{where}: expected a \"blockTypes\" array");

                var kinds = new List<BlockType>();
                int position = 0;
                foreach (var kindEl in blocksEl.EnumerateArray())
                {
                    string at = $"{where}, block {position + 1}";
                    if (kindEl.ValueKind != JsonValueKind.String)
                        throw new ContentException($"{at}: expected a block kind name in quotes, found {kindEl.GetRawText()}");
                    string name = kindEl.GetString()!;
                    if (name.Length == 0 || char.IsDigit(name[0]) || name[0] == '-' || !Enum.TryParse<BlockType>(name, ignoreCase: false, out var kind) || !Enum.IsDefined(kind))
                        throw new ContentException($"{at}: unknown block kind \"{name}\"");
                    if (!libraryHas(kind))
                        throw new ContentException($"{at}: block kind \"{name}\" has no template in the block library");
                    kinds.Add(kind);
                    position++;
                }
                string? theme = null;
                if (levelEl.TryGetProperty("theme", out var themeEl))
                {
                    theme = themeEl.ValueKind == JsonValueKind.String ? themeEl.GetString() : null;
                    if (theme == null || Theme.Find(theme) == null)
                        throw new ContentException($"{where}: unknown theme {themeEl.GetRawText()}; known: {Theme.KnownNames}");
                }
                levels.Add(new Level { levelNumber = number, blockTypes = kinds.ToArray(), theme = theme });
                index++;
            }
            return new LevelsData_SO { levels = levels.ToArray() };
        }
    }
}
