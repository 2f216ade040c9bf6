/*
 * Turns the level catalogue's JSON into a LevelsData_SO. Load reads the file's bytes and the text
 * overload of Parse encodes its string as UTF-8; both hand over to the byte overload, which does
 * the checking. That works from the outside in: syntax, root shape, required templates, then each
 * level and its blocks in file order. The first fault throws a ContentException, so a catalogue is
 * returned only when every entry has passed. The caller passes in libraryHas, which decides
 * whether a block kind has a template.
 */
using System.Text.Json;
using Gulliver.Platform.Services;

namespace Gulliver.Content;

/// <summary>
/// Reads and checks <c>levels.json</c>. Every problem stops the start with one message that
/// names the file, the level and the position, so an author can go straight to it.
/// </summary>
public static class LevelCatalogue
{
    public static LevelsData_SO Load(string path, Func<BlockType, bool> libraryHas)
    {
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentException($"{path}: cannot be read: {Excerpt.OneLine(e.Message, 200)}");
        }
        return Parse(bytes, path, libraryHas);
    }

    public static LevelsData_SO Parse(string json, string path, Func<BlockType, bool> libraryHas)
        => Parse(System.Text.Encoding.UTF8.GetBytes(json), path, libraryHas);

    // exact names only: enum parsing would also take " Plank", "plank", "12" and "Simple, Wall_1" (flags)
    private static readonly Dictionary<string, BlockType> Kinds =
        Enum.GetValues<BlockType>().ToDictionary(k => k.ToString(), k => k, StringComparer.Ordinal);

    public static LevelsData_SO Parse(byte[] json, string path, Func<BlockType, bool> libraryHas)
    {
        // A null document means the syntax was refused, with the reason in fault. Elements read
        // below belong to doc and die with it, so levels keep only numbers, enum values and
        // strings.
        using var doc = StrictJson.Parse(json, out var fault, authored: true)
            ?? throw new ContentException($"{path}: {fault}");
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("levels", out var levelsEl) || levelsEl.ValueKind != JsonValueKind.Array)
            throw new ContentException($"{path}: expected an object with a \"levels\" array");
        if (levelsEl.GetArrayLength() == 0)
            throw new ContentException($"{path}: the catalogue holds no levels; at least one is needed");

        // Checked apart from the levels, because a level lists only the blocks between start and
        // finish and so need not name these two.
        foreach (var required in new[] { BlockType.Starting, BlockType.Ending })
            if (!libraryHas(required))
                throw new ContentException($"{path}: the block library has no template for \"{required}\", which every course needs");

        var levels = new List<Level>();
        int index = 0;
        foreach (var levelEl in levelsEl.EnumerateArray())
        {
            // Counts places in the array, not levelNumber: the first element is always "level 1
            // (entry 0)", whatever number it declares.
            string where = $"{path}: level {index + 1} (entry {index})";
            if (levelEl.ValueKind != JsonValueKind.Object)
                throw new ContentException($"{where}: expected an object with \"blockTypes\", found {Excerpt.OfJson(levelEl)}");
            // Stands when the key is absent, so the third entry becomes level 3. The kind is
            // tested before TryGetInt32, which throws on anything but a JSON number.
            int number = index + 1;
            if (levelEl.TryGetProperty("levelNumber", out var numEl)
                && (numEl.ValueKind != JsonValueKind.Number || !numEl.TryGetInt32(out number) || number < 1))
                throw new ContentException($"{where}: \"levelNumber\" must be a whole number from 1 to {int.MaxValue}, found {Excerpt.OfJson(numEl)}");
            // A missing key leaves blocksEl Undefined, so the message then drops its "found" part.
            // An empty array passes.
            if (!levelEl.TryGetProperty("blockTypes", out var blocksEl) || blocksEl.ValueKind != JsonValueKind.Array)
                throw new ContentException($"{where}: expected a \"blockTypes\" array" + (blocksEl.ValueKind == JsonValueKind.Undefined ? "" : ", found " + Excerpt.OfJson(blocksEl)));

            var kinds = new List<BlockType>();
            int position = 0;
            foreach (var kindEl in blocksEl.EnumerateArray())
            {
                string at = $"{where}, block {position + 1}";
                if (kindEl.ValueKind != JsonValueKind.String)
                    throw new ContentException($"{at}: expected a block kind name in quotes, found {Excerpt.OfJson(kindEl)}");
                string name = kindEl.GetString()!;
                if (!Kinds.TryGetValue(name, out var kind))
                    throw new ContentException($"{at}: unknown block kind {Excerpt.Quoted(name)}");
                // A valid enum name is not enough: the library may have no builder for that kind.
                if (!libraryHas(kind))
                    throw new ContentException($"{at}: block kind \"{name}\" has no template in the block library");
                kinds.Add(kind);
                position++;
            }
            string? theme = null;
            if (levelEl.TryGetProperty("theme", out var themeEl))
            {
                // Only leaving the key out selects the default theme; an explicit null or a number
                // leaves theme null here and is refused.
                theme = themeEl.ValueKind == JsonValueKind.String ? themeEl.GetString() : null;
                if (theme == null || Theme.Find(theme) == null)
                    throw new ContentException($"{where}: unknown theme {(theme != null ? Excerpt.Quoted(theme) : Excerpt.OfJson(themeEl))}; known: {Theme.KnownNames}");
            }
            levels.Add(new Level { levelNumber = number, blockTypes = kinds.ToArray(), theme = theme });
            index++;
        }
        return new LevelsData_SO { levels = levels.ToArray() };
    }
}
