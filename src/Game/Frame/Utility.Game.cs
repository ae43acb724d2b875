/*
 * Gathers the helpers game code calls through nested static classes; apart from the shared random
 * generator they keep no changing state. Draws in Random go through one RandomSource, so seeding
 * or restoring it changes the sequence for every later caller. The number parsers read
 * culture-independent text, take null or empty as zero and report malformed text through Failed as
 * a framework exception. Serialization has a plain and a typed JSON form; reading the typed one
 * sends "$type" names through SaveTypeBinder, and Read turns a refused name into a logged error
 * and a default result.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Newtonsoft.Json;
using Newtonsoft.Json.Serialization;
using Engine;
using Tharnel;

namespace MoneyTree.Frame;

/// <summary>The game's helpers: formatting, random choice, dates, tolerant numbers, paths, JSON, UI layout.</summary>
public static class Utility
{
    /// <summary>
    /// Has no members because it serves only as a type argument: C# keeps static fields separately
    /// for each closed generic type, so a formatter built on this marker shares none with one built
    /// on another.
    /// </summary>
    internal sealed class GameText
    {
    }

    /// <summary>
    /// Inside Utility the names String, Random, Decimal, Double and Path mean these nested classes
    /// and hide the platform's types, which is why the code here writes the keywords string,
    /// decimal and double.
    /// </summary>
    public static class String
    {
        public static string Format(string? format, object? arg0) => ThreadTextFormatter<GameText>.Format(format, [arg0]);
        public static string Format(string? format, object? arg0, object? arg1) => ThreadTextFormatter<GameText>.Format(format, [arg0, arg1]);
        public static string Format(string? format, object? arg0, object? arg1, object? arg2) => ThreadTextFormatter<GameText>.Format(format, [arg0, arg1, arg2]);
        /// <summary>
        /// An object[] passed alone binds here and its elements fill the placeholders. A bare null
        /// literal binds here too and arrives as a null array, not as one null argument.
        /// </summary>
        public static string Format(string? format, params object?[]? args) => ThreadTextFormatter<GameText>.Format(format, args);
    }

    /// <summary>One generator for the game's draws; its state can be saved and restored.</summary>
    public static class Random
    {
        /// <summary>
        /// Seeded with the low 32 bits of the clock's ticks, so runs differ until SetSeed is
        /// called.
        /// </summary>
        private static RandomSource s_random = new(unchecked((int)DateTime.Now.Ticks));
        /// <summary>
        /// Null until the first Save. There is one slot, so a later Save replaces the earlier
        /// state.
        /// </summary>
        private static RandomSource? randomState;

        public static void SetSeed(int seed) => s_random = new RandomSource(seed);

        /// <summary>
        /// Stores a copy, because drawing changes s_random in place and would move a shared saved
        /// state along with it.
        /// </summary>
        public static void Save() => randomState = s_random.Clone();

        public static void Load()
        {
            // Copies again, so the saved state stays untouched and the same sequence can be
            // replayed by several Loads. Without an earlier Save the generator simply carries on.
            if (randomState != null) s_random = randomState.Clone();
        }

        public static int GetRandom() => s_random.Next();
        /// <summary>
        /// The upper bound is exclusive; a zero or negative maxValue gives 0 instead of an
        /// exception.
        /// </summary>
        public static int GetRandom(int maxValue) => s_random.Next(0, maxValue);
        public static int GetRandom(int minValue, int maxValue) => s_random.Next(minValue, maxValue);
        public static double GetRandomDouble() => s_random.NextDouble();
        public static void GetRandomBytes(byte[] buffer) => s_random.NextBytes(buffer);

        /// <summary>An index drawn in proportion to its weight; -1 when nothing can be drawn.</summary>
        public static int GetWeight(IReadOnlyList<int> weights)
        {
            // Summed as long so that large weights cannot overflow; the clamp below then fits the
            // total into the int range of the draw.
            long sum = 0;
            foreach (int w in weights) sum += w;
            int r = GetRandom(0, (int)Math.Clamp(sum, 0, int.MaxValue));
            long b = 0;
            for (int i = 0; i < weights.Count; i++)
            {
                // Each index owns a stretch as long as its weight. With weights 2, 0, 3 the draw
                // is 0 to 4: 0 and 1 give index 0, 2 to 4 give index 2, and index 1 owns nothing.
                if (b <= r && r < b + weights[i]) return i;
                b += weights[i];
            }
            // Reached for an empty list or when all weights are zero: the draw is then 0 and no
            // stretch contains it.
            Log.Error("There was an error calculating the weight");
            return -1;
        }

        /// <summary>
        /// Probability is in percent. The draw is 0 to 99, so 30 passes on 0 to 29, 0 or less never
        /// passes and 100 or more always does.
        /// </summary>
        public static bool PassedProbability(int probability) => GetRandom(0, 100) < probability;

        /// <summary><paramref name="count"/> distinct indexes of the array, in the order drawn.</summary>
        public static int[] GetRadoms<T>(T[] list, int count)
        {
            // Asking for too many gives an empty array and a warning here, whereas
            // SelectRandomList answers the same request with null and logs nothing.
            if (count > list.Length)
            {
                Log.Warning("get error count > list.Length");
                return [];
            }
            return DrawPositions(list.Length, count);
        }

        public static List<T>? SelectRandomList<T>(IReadOnlyList<T> list, int count)
        {
            if (count > list.Count) return null;
            // A negative count gives an empty list; the Max is needed because the List constructor
            // throws on a negative capacity.
            var result = new List<T>(Math.Max(count, 0));
            foreach (int i in DrawPositions(list.Count, count)) result.Add(list[i]);
            return result;
        }

        /// <summary>
        /// The cast selects the interface overload; without it this method would call itself
        /// without end. The List version below needs it for the same reason.
        /// </summary>
        public static List<T>? SelectRandomList<T>(T[] list, int count) => SelectRandomList((IReadOnlyList<T>)list, count);
        public static List<T>? SelectRandomList<T>(List<T> list, int count) => SelectRandomList((IReadOnlyList<T>)list, count);

        /// <summary>n swaps of two positions drawn independently (they may coincide).</summary>
        public static void DisorderList<T>(IList<T> list)
        {
            // Uses 2n draws, which matters when a saved sequence is replayed. An empty list uses
            // none.
            int n = list.Count;
            for (int k = 0; k < n; k++)
            {
                int i = GetRandom(0, n), j = GetRandom(0, n);
                (list[i], list[j]) = (list[j], list[i]);
            }
        }

        /// <summary>
        /// Shuffles only the first count places of an index table, which keeps the drawn positions
        /// distinct. Callers must make sure that count does not exceed length, or the swap would
        /// index past the table.
        /// </summary>
        private static int[] DrawPositions(int length, int count)
        {
            if (count <= 0) return [];
            var positions = new int[length];
            for (int i = 0; i < length; i++) positions[i] = i;
            var result = new int[count];
            for (int i = 0; i < count; i++)
            {
                // Draws from i onwards, since the places before i hold results already taken. For
                // length 4, drawing 2 turns 0,1,2,3 into 2,1,0,3 and yields 2; drawing 2 again
                // yields 0.
                int j = GetRandom(i, length);
                (positions[i], positions[j]) = (positions[j], positions[i]);
                result[i] = positions[i];
            }
            return result;
        }
    }

    /// <summary>xoshiro128** with a copyable state, so a draw sequence can be replayed.</summary>
    internal sealed class RandomSource
    {
        /// <summary>
        /// Must not all be zero, because the generator would then return zero forever.
        /// </summary>
        private uint _s0, _s1, _s2, _s3;

        public RandomSource(int seed)
        {
            // Spreads one seed over four words. The mixing maps different inputs to different
            // outputs and x differs at each call, so at most one word can be zero.
            uint x = unchecked((uint)seed);
            _s0 = SplitMix(ref x);
            _s1 = SplitMix(ref x);
            _s2 = SplitMix(ref x);
            _s3 = SplitMix(ref x);
        }

        private RandomSource(RandomSource other) => (_s0, _s1, _s2, _s3) = (other._s0, other._s1, other._s2, other._s3);

        public RandomSource Clone() => new(this);

        private static uint SplitMix(ref uint x)
        {
            // Advances the caller's x as well as setting z, so consecutive calls continue the
            // series.
            uint z = x += 0x9E3779B9u;
            z = (z ^ (z >> 16)) * 0x85EBCA6Bu;
            z = (z ^ (z >> 13)) * 0xC2B2AE35u;
            return z ^ (z >> 16);
        }

        public uint NextUInt()
        {
            // Taken from _s1 before the state moves on. The updates below depend on one another,
            // so reordering them would change every seeded sequence.
            uint result = BitOperations.RotateLeft(_s1 * 5, 7) * 9;
            uint t = _s1 << 9;
            _s2 ^= _s0;
            _s3 ^= _s1;
            _s1 ^= _s2;
            _s0 ^= _s3;
            _s2 ^= t;
            _s3 = BitOperations.RotateLeft(_s3, 11);
            return result;
        }

        /// <summary>
        /// The shift leaves 31 bits and the remainder turns int.MaxValue itself into 0, so the
        /// result lies in 0 to int.MaxValue - 1.
        /// </summary>
        public int Next() => (int)(NextUInt() >> 1) % int.MaxValue;

        /// <summary>An integer in [min, max); min when the range is empty.</summary>
        public int Next(int min, int max)
        {
            // An empty or reversed range returns before drawing, so it does not advance the
            // sequence.
            if (max <= min) return min;
            // Subtracted as long because max - min can exceed int. Multiplying the 32-bit draw by
            // the range and keeping the upper half scales it: a draw of 0x80000000 with range 10
            // gives 5.
            ulong range = (ulong)((long)max - min);
            return (int)(min + (long)((NextUInt() * range) >> 32));
        }

        public double NextDouble()
        {
            // Uses two draws: the first supplies the upper 32 of 53 bits, the second the lower 21.
            // Dividing by 2^53 keeps the result at least 0 and below 1.
            ulong bits = ((ulong)NextUInt() << 21) ^ (NextUInt() >> 11);
            return (bits & ((1UL << 53) - 1)) * (1.0 / (1UL << 53));
        }

        public void NextBytes(byte[] buffer)
        {
            // Spends a whole draw on each byte and keeps its lowest 8 bits, so filling n bytes
            // advances the sequence by n.
            for (int i = 0; i < buffer.Length; i++) buffer[i] = (byte)NextUInt();
        }
    }

    public static class Date
    {
        /// <summary>The local time of a Unix time stamp given in milliseconds as text.</summary>
        public static DateTime GetDateTimeByTimestamp(string? timestamp)
        {
            // Null, non-numeric text and numbers too big for a long all fail here and fall back to
            // 0, the local time of the Unix epoch.
            if (!long.TryParse(timestamp?.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out long ms))
            {
                Log.Error("GetDateTimeByTimestamp: not a time stamp: " + timestamp);
                ms = 0;
            }
            // The limits are the first and last milliseconds of years 1 to 9999;
            // FromUnixTimeMilliseconds throws outside them.
            ms = Math.Clamp(ms, -62135596800000L, 253402300799999L);
            // Through the offset in force at that instant, not the one of 1970.
            return DateTimeOffset.FromUnixTimeMilliseconds(ms).LocalDateTime;
        }

        public static string GetTimeStamp() => GetTimeStamp(DateTime.UtcNow);

        public static string GetTimeStamp(DateTime time)
        {
            // A time of unspecified kind is taken as local by ToUniversalTime. One and a half
            // seconds after the epoch gives "1500".
            var utc = time.Kind == DateTimeKind.Utc ? time : time.ToUniversalTime();
            double ms = (utc - DateTime.UnixEpoch).TotalMilliseconds;
            return Math.Round(ms).ToString("0", CultureInfo.InvariantCulture);
        }

        /// <summary>Whole calendar days from one date to another; times of day do not count.</summary>
        public static int DateDiff(DateTime dateStart, DateTime dateEnd) => (dateEnd.Date - dateStart.Date).Days;
    }

    public static class Decimal
    {
        public static decimal Parse(string? s)
        {
            if (string.IsNullOrEmpty(s)) return 0;
            // Invariant culture keeps the point as decimal sign on every device: "1,234.5" gives
            // 1234.5 and "1.5e3" gives 1500. Text of blanks only is not empty, so it ends in the
            // exception.
            try { return decimal.Parse(s, NumberStyles.Number | NumberStyles.AllowExponent, CultureInfo.InvariantCulture); }
            catch (Exception e) when (e is FormatException or OverflowException)
            {
                throw Failed(e, "Decimal.Parse异常, DecimalText:" + s, "Decimal.Parse异常");
            }
        }
    }

    public static class Double
    {
        public static double Parse(string? s)
        {
            if (string.IsNullOrEmpty(s)) return 0;
            // Too large a number does not raise an overflow here: "1e400" reads as infinity.
            try { return double.Parse(s, NumberStyles.Float | NumberStyles.AllowThousands, CultureInfo.InvariantCulture); }
            catch (Exception e) when (e is FormatException or OverflowException)
            {
                throw Failed(e, "Double.Parse异常, DoubleText:" + s, "Double.Parse异常");
            }
        }
    }

    public static class Float
    {
        public static float Parse(string? s)
        {
            if (string.IsNullOrEmpty(s)) return 0;
            // Same rules as Double, with float's smaller range: "1e39" already becomes infinity.
            try { return float.Parse(s, NumberStyles.Float | NumberStyles.AllowThousands, CultureInfo.InvariantCulture); }
            catch (Exception e) when (e is FormatException or OverflowException)
            {
                throw Failed(e, "Float.Parse异常, FloatText:" + s, "Float.Parse异常");
            }
        }
    }

    /// <summary>
    /// Logs the cause and the offending text, then returns the exception instead of throwing it, so
    /// the caller's own throw statement lets the compiler see that the path ends. The text appears
    /// only in the log, not in the exception's message.
    /// </summary>
    private static TharnelFrameworkException Failed(Exception e, string detail, string message)
    {
        TharnelFrameworkLog.Error(e.Message + "\n" + e.StackTrace);
        TharnelFrameworkLog.Error(detail);
        return new TharnelFrameworkException(message, e);
    }

    public static class Path
    {
        public static string GetRegularPath(string path) => path.Replace('\\', '/');

        public static string GetRemotePath(string path)
        {
            string regular = GetRegularPath(path);
            if (regular.Contains("://", StringComparison.Ordinal)) return regular;
            return ("file:///" + regular).Replace("file:////", "file:///", StringComparison.Ordinal);
        }

        /// <summary>Removes the folders under it that end up empty, then the folder itself if empty; true when it was removed.</summary>
        public static bool RemoveEmptyDirectory(string? directoryName)
        {
            if (string.IsNullOrEmpty(directoryName)) throw new TharnelFrameworkException("Directory name is invalid.");
            try
            {
                if (!Directory.Exists(directoryName)) return false;
                // Children go first so that a folder holding only empty folders becomes empty
                // itself. Their results are ignored because the next line looks at the disk again.
                foreach (var sub in Directory.GetDirectories(directoryName)) RemoveEmptyDirectory(sub);
                if (Directory.GetDirectories(directoryName).Length > 0 || Directory.GetFiles(directoryName).Length > 0) return false;
                Directory.Delete(directoryName);
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                // A locked or forbidden folder counts as not removed; subfolders deleted before
                // the failure stay deleted.
                return false;
            }
        }
    }

    public static class Serialization
    {
        private static readonly JsonSerializerSettings s_plain = new();

        /// <summary>
        /// Simple assembly names carry no version, so a save can still be resolved after an
        /// assembly's version changes. The binder serves both writing and reading.
        /// </summary>
        private static readonly JsonSerializerSettings s_typed = new()
        {
            TypeNameHandling = TypeNameHandling.All,
            TypeNameAssemblyFormatHandling = TypeNameAssemblyFormatHandling.Simple,
            SerializationBinder = new SaveTypeBinder(),
        };

        public static string Serialize_Json_ContentOnly(object? obj) => JsonConvert.SerializeObject(obj, s_plain);

        /// <summary>The object read from plain JSON; nothing (with one error line) when the text is damaged.</summary>
        public static T? Deserialize_Json_ContentOnly<T>(string? jsonStr) => Read<T>(jsonStr, s_plain, nameof(Deserialize_Json_ContentOnly));

        /// <summary>JSON in which every object names its class in "$type" and collections hold "$values".</summary>
        public static string Serialize_Json(object? obj) => JsonConvert.SerializeObject(obj, s_typed);

        /// <summary>
        /// Restores the named classes; only the game's own classes and the standard collections
        /// may be named, so a tampered save cannot make the reader build any other type.
        /// </summary>
        public static T? Deserialize_Json<T>(string? jsonStr) => Read<T>(jsonStr, s_typed, nameof(Deserialize_Json));

        /// <summary>
        /// With no type requested, the class comes from "$type"; a JSON object without one is
        /// returned as a JObject.
        /// </summary>
        public static object? Deserialize_Json(string? jsonStr) => Deserialize_Json<object>(jsonStr);

        // The platform's binary formatter is gone and was never safe to read with; the byte
        // form is the typed JSON, with the same type restrictions.
        public static byte[] Serialize_Binary(object? obj) => Encoding.UTF8.GetBytes(Serialize_Json(obj));

        public static object? Deserialize_Binary(byte[]? arr) =>
            arr == null ? null : Deserialize_Json<object>(Encoding.UTF8.GetString(arr));

        private static T? Read<T>(string? jsonStr, JsonSerializerSettings settings, string what)
        {
            // Missing text gives the default silently, damaged text gives it with a log line; the
            // caller sees the same value in both cases.
            if (string.IsNullOrEmpty(jsonStr)) return default;
            try
            {
                return JsonConvert.DeserializeObject<T>(jsonStr, settings);
            }
            catch (Exception e) when (e is JsonException or InvalidCastException or ArgumentException)
            {
                Log.Error("{0} failed: {1}", what, e.Message);
                return default;
            }
        }
    }

    /// <summary>Resolves "$type" names only to the game's classes and the standard collections.</summary>
    internal sealed class SaveTypeBinder : ISerializationBinder
    {
        private static readonly System.Reflection.Assembly GameAssembly = typeof(Utility).Assembly;

        /// <summary>
        /// Must stay below GameAssembly: static fields are initialised in textual order, and
        /// BuildAssemblies reads that field.
        /// </summary>
        private static readonly Dictionary<string, System.Reflection.Assembly> Assemblies = BuildAssemblies();

        private static readonly HashSet<Type> Collections =
        [
            typeof(List<>), typeof(Dictionary<,>), typeof(HashSet<>), typeof(Queue<>), typeof(Stack<>),
            typeof(LinkedList<>), typeof(SortedDictionary<,>), typeof(SortedList<,>), typeof(SortedSet<>),
            typeof(KeyValuePair<,>), typeof(Nullable<>),
        ];

        /// <summary>
        /// Leaf types that IsPrimitive does not cover. With object listed, a List&lt;object&gt; can
        /// be named; elements that carry their own "$type" are checked separately.
        /// </summary>
        private static readonly HashSet<Type> Values =
        [
            typeof(string), typeof(decimal), typeof(DateTime), typeof(DateTimeOffset), typeof(TimeSpan), typeof(Guid),
            typeof(BigInteger), typeof(object),
        ];

        private readonly DefaultSerializationBinder _names = new();

        private static Dictionary<string, System.Reflection.Assembly> BuildAssemblies()
        {
            var map = new Dictionary<string, System.Reflection.Assembly>(StringComparer.Ordinal);
            void Add(System.Reflection.Assembly a) => map[a.GetName().Name!] = a;
            Add(GameAssembly);
            Add(typeof(object).Assembly);
            // These types may live in assemblies other than the core library. Types sharing an
            // assembly just write the same entry again.
            foreach (var t in new[] { typeof(Queue<>), typeof(HashSet<>), typeof(SortedSet<>), typeof(LinkedList<>), typeof(BigInteger) }) Add(t.Assembly);
            // Names written by older runtimes for the core library.
            map["mscorlib"] = typeof(object).Assembly;
            map["System.Runtime"] = typeof(object).Assembly;
            map["System.Private.CoreLib"] = typeof(object).Assembly;
            return map;
        }

        public Type BindToType(string? assemblyName, string typeName)
        {
            // A generic name carries further assembly names within its brackets, such as
            // List`1[[Item, Game]]; Type.GetType runs the resolvers below for those as well.
            string full = assemblyName == null ? typeName : typeName + ", " + assemblyName;
            Type? type = null;
            try
            {
                // Assemblies are looked up among the allowed ones only: nothing is loaded by name.
                type = Type.GetType(full,
                    name => name.Name != null && Assemblies.TryGetValue(name.Name, out var a) ? a : null,
                    (assembly, name, ignoreCase) => (assembly ?? typeof(object).Assembly).GetType(name, false, ignoreCase),
                    throwOnError: false);
            }
            catch (Exception e) when (e is ArgumentException or TypeLoadException or IOException or BadImageFormatException)
            {
                // A malformed name can throw despite throwOnError being false; null leads it to
                // the same refusal as an unknown type.
                type = null;
            }
            if (type == null || !IsAllowed(type)) throw new JsonSerializationException($"type not allowed in saved data: {full}");
            return type;
        }

        /// <summary>
        /// Writing is not checked, so a class outside the allowed set is saved without complaint
        /// and refused only on reading. Check new saved types against IsAllowed.
        /// </summary>
        public void BindToName(Type serializedType, out string? assemblyName, out string? typeName) =>
            _names.BindToName(serializedType, out assemblyName, out typeName);

        /// <summary>
        /// Works inward through element types and type arguments: List&lt;int[]&gt; passes by way
        /// of List&lt;&gt;, the one-dimensional array and int, while int[,] and List&lt;Uri&gt; are
        /// refused.
        /// </summary>
        internal static bool IsAllowed(Type type)
        {
            if (type.IsArray) return type.GetArrayRank() == 1 && IsAllowed(type.GetElementType()!);
            if (type.IsPrimitive || Values.Contains(type)) return true;
            if (type.IsGenericType)
            {
                var definition = type.GetGenericTypeDefinition();
                // A generic class of the game is accepted by its assembly, yet its arguments must
                // still pass on their own.
                bool known = Collections.Contains(definition) || definition.Assembly == GameAssembly;
                return known && type.GetGenericArguments().All(IsAllowed);
            }
            return type.Assembly == GameAssembly;
        }
    }

    public static class UILayout
    {
        /// <summary>Sets the opacity of the object's group, adding the group when missing.</summary>
        public static CanvasGroup SetAlpha(GameObject game, float alpha)
        {
            var group = game.GetComponent<CanvasGroup>() ?? game.AddComponent<CanvasGroup>();
            group.Alpha = alpha;
            return group;
        }

        public static float GetWidth(GameObject game) => game.Transform.Size.X;
        public static float GetHeight(GameObject game) => game.Transform.Size.Y;
        public static Vector2 GetSize(GameObject game) => game.Transform.Size;
        public static void SetWidth(GameObject game, float width) => game.Transform.SetSize(width: width);
        public static void SetHeight(GameObject game, float height) => game.Transform.SetSize(height: height);
        public static void SetSize(GameObject game, Vector2 size) => game.Transform.SetSize(size.X, size.Y);

        /// <summary>Gives the object its own canvas, drawn at <paramref name="order"/>.</summary>
        public static Canvas SetOrder(GameObject game, int order)
        {
            var canvas = game.GetComponent<Canvas>() ?? game.AddComponent<Canvas>();
            canvas.SortingOrder = order;
            return canvas;
        }

        /// <summary>True when no UI control holds the selection (a tap went to the scene, not a widget).</summary>
        public static bool IsTouchNotOnUI() => Engine.World.Current.Ui.Selected == null;

        /// <summary>
        /// Takes channels from 0 to 255; the float divisor prevents integer division, so 128
        /// becomes about 0.502 and not 0.
        /// </summary>
        public static Color NewColor(int r, int g, int b, int a) => new(r / 255f, g / 255f, b / 255f, a / 255f);
    }

    public static class Native
    {
        /// <summary>The store-review hook of the rating panel; there is no store on this platform.</summary>
        public static void GotoComment(string appId)
        {
        }
    }
}
