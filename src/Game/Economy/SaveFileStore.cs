using System.Text;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Engine;

namespace MoneyTree.Economy;

/// <summary>
/// The player's JSON save files in the save folder. Every write goes through a temporary file and a
/// rename, and the copy it replaces is kept as "name.bak" when that copy still reads back; so a crash
/// or a damaged file costs at most the progress since the save before.
/// </summary>
internal sealed class SaveFileStore
{
    internal const string BackupSuffix = ".bak";

    /// <summary>
    /// Largest save file read. The largest a real save reaches is the task file with every amount at its
    /// longest, about 150 KB; a file above this is not ours (a hand edit, a disk fault) and would cost
    /// ten times its size in memory to parse, so it is set aside unread.
    /// </summary>
    internal const long MaxFileBytes = 1024 * 1024;

    internal static readonly JsonSerializerSettings Json = new()
    {
        // Lists that a record creates for itself must be replaced by the saved ones, not appended to.
        ObjectCreationHandling = ObjectCreationHandling.Replace,
        Formatting = Formatting.None,
        Culture = System.Globalization.CultureInfo.InvariantCulture,
        FloatParseHandling = FloatParseHandling.Double,
        MissingMemberHandling = MissingMemberHandling.Ignore,
        // A non-finite float would be written as a quoted "Infinity" that no loader accepts back: write 0.
        FloatFormatHandling = FloatFormatHandling.DefaultValue,
    };

    private readonly string folder;

    public SaveFileStore(string folder)
    {
        this.folder = folder;
    }

    internal string PathOf(string name) => Path.Combine(folder, name);

    public static string Serialize(object value) => JsonConvert.SerializeObject(value, Json);

    /// <summary>
    /// Writes and reads back one record of each save document, touching no file and no world: the
    /// JSON library's first use (loading, compiling, learning the record types) then happens here.
    /// </summary>
    public static void WarmUp()
    {
        RoundTrip(new List<int> { 0 });
        RoundTrip(new List<FactoryBaseData> { new() });
        RoundTrip(new List<List<TreeTaskClass>> { new() { new() } });
        RoundTrip(new List<PorpTask> { new() });
    }

    private static void RoundTrip<T>(T value) where T : class => Parse(Serialize(value)).ToObject<T>(JsonSerializer.Create(Json));

    /// <summary>
    /// Writes one save file crash-safely. The file it replaces becomes the backup when it is still a good save
    /// (checked with <paramref name="check"/>); a damaged one never overwrites a good backup.
    /// </summary>
    public bool Write(string name, string json, Func<JToken, string?> check)
    {
        string path = PathOf(name);
        string backup = path + BackupSuffix;
        try
        {
            // The backup follows the file even when a save leaves the file as it was: files that seldom
            // change (props, decorations, tasks) would otherwise never get one.
            if (File.Exists(path))
            {
                var old = File.ReadAllBytes(path);
                if (!SameAs(backup, old) && Problem(Encoding.UTF8.GetString(old), check) == null)
                    AtomicFile.WriteAllBytes(backup, old);
            }
            AtomicFile.WriteAllText(path, json);
            // A first save is its own last good copy, so a file damaged before the next save still comes back.
            if (!File.Exists(backup))
                AtomicFile.WriteAllText(backup, json);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Reported once while it lasts (with a notice for the player); the save is tried again later.
            EconomyFrame.SaveFailed(path, e);
            return false;
        }
    }

    private static bool SameAs(string path, byte[] bytes)
    {
        var info = new FileInfo(path);
        return info.Exists && info.Length == bytes.Length && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes);
    }

    /// <summary>
    /// Reads one save file. A damaged file is set aside under a dated name and the backup is tried; the
    /// result is null (a fresh start for that part) when neither holds a good save. Every recovery logs one warning.
    /// </summary>
    public T? Read<T>(string name, Func<JToken, string?> check) where T : class
    {
        string path = PathOf(name);
        string backup = path + BackupSuffix;
        string? problem = null;
        string? setAside = null;
        if (File.Exists(path))
        {
            var (value, p) = TryRead<T>(path, check);
            if (value != null)
                return value;
            problem = p;
            setAside = AtomicFile.SetAside(path, "damaged");
        }
        else if (!File.Exists(backup))
        {
            return null; // a new game for this part
        }

        // Problems quote the file's own text: only a short escaped excerpt reaches the log.
        string what = problem == null ? $"save file {name} is missing" : $"save file {name} is damaged ({LogText.Excerpt(problem, 200)})";
        string kept = setAside == null ? "" : $", kept as {Path.GetFileName(setAside)}";
        if (File.Exists(backup))
        {
            var (value, backupProblem) = TryRead<T>(backup, check);
            if (value != null)
            {
                EconomyFrame.Warning($"{what}{kept}; the previous save {name}{BackupSuffix} is used.");
                return value;
            }
            var backupAside = AtomicFile.SetAside(backup, "damaged");
            EconomyFrame.Warning($"{what}{kept}, and its backup is damaged too ({LogText.Excerpt(backupProblem, 200)}" +
                                 $"{(backupAside == null ? "" : ", kept as " + Path.GetFileName(backupAside))}); that part starts afresh.");
            return null;
        }
        EconomyFrame.Warning($"{what}{kept} and has no backup; that part starts afresh.");
        return null;
    }

    private static (T? Value, string? Problem) TryRead<T>(string path, Func<JToken, string?> check) where T : class
    {
        string text;
        try
        {
            long length = new FileInfo(path).Length;
            if (length > MaxFileBytes)
                return (null, $"{length} bytes, above the {MaxFileBytes} a save can hold");
            text = File.ReadAllText(path, new UTF8Encoding(false));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return (null, "cannot be read: " + e.Message);
        }
        try
        {
            var token = Parse(text);
            var problem = check(token);
            if (problem != null)
                return (null, problem);
            var value = token.ToObject<T>(JsonSerializer.Create(Json));
            return value == null ? (null, "empty document") : (value, null);
        }
        catch (Exception e) when (e is JsonException or ArgumentException or FormatException or OverflowException or InvalidCastException)
        {
            return (null, "not readable JSON: " + e.Message);
        }
    }

    private static string? Problem(string text, Func<JToken, string?> check)
    {
        try
        {
            return check(Parse(text));
        }
        catch (JsonException e)
        {
            return e.Message;
        }
    }

    private static JToken Parse(string text)
    {
        using var reader = new JsonTextReader(new StringReader(text)) { FloatParseHandling = FloatParseHandling.Double, DateParseHandling = DateParseHandling.None };
        var token = JToken.ReadFrom(reader);
        // Anything after the document means the file was not written by us in one piece.
        if (reader.Read())
            throw new JsonReaderException("text after the end of the document");
        return token;
    }
}

/// <summary>
/// Shape checks of the save documents: every public field of a record present with a value of its type,
/// lists of the expected length. Each check returns null for a good document, otherwise what is wrong.
/// </summary>
internal static class SaveShape
{
    public static string? ArrayOf(JToken token, int count, string what, Func<JToken, int, string?> item)
    {
        if (token is not JArray array)
            return $"not an array of {what}";
        if (array.Count < count)
            return $"{array.Count} {what} of {count}";
        for (int i = 0; i < count; i++)
        {
            var p = item(array[i], i);
            if (p != null)
                return $"{what} {i}: {p}";
        }
        return null;
    }

    /// <summary>Whether <paramref name="token"/> can be read as a value of <paramref name="type"/>.</summary>
    public static string? Value(JToken token, Type type)
    {
        if (type == typeof(int))
            return token.Type == JTokenType.Integer && (long)token >= int.MinValue && (long)token <= int.MaxValue ? null : "not an integer";
        if (type == typeof(float))
            return token.Type is JTokenType.Float or JTokenType.Integer ? null : "not a number";
        if (type == typeof(bool))
            return token.Type == JTokenType.Boolean ? null : "not true or false";
        if (type == typeof(string))
            return token.Type == JTokenType.String ? null : "not a text";
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            if (token is not JArray array)
                return "not a list";
            var element = type.GetGenericArguments()[0];
            for (int i = 0; i < array.Count; i++)
            {
                var p = Value(array[i], element);
                if (p != null)
                    return $"[{i}] {p}";
            }
            return null;
        }
        return Record(token, type);
    }

    public static string? Record(JToken token, Type type)
    {
        if (token is not JObject o)
            return "not an object";
        foreach (var field in type.GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance))
        {
            var v = o[field.Name];
            if (v == null)
                return $"\"{field.Name}\" missing";
            var p = Value(v, field.FieldType);
            if (p != null)
                return $"\"{field.Name}\" {p}";
        }
        return null;
    }
}
