/*
 * Turns a good file into a broken one: Damage edits JSON as a tree, repeats a key or spoils the
 * bytes, and DamageTable does similar work on comma-separated lines. One Random made from the seed
 * feeds the choices, so a case repeats only with the same input and the same calls in the same
 * order; adding or moving a draw changes what every seed stands for. The edits leave a phrase in a
 * shared list that Description joins, so read it after the damage is done.
 */
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Game.Tests.Robustness;

/// <summary>
/// Seeded damage for data files: what a bad disk, a hand edit or a hostile server can leave. Each case is
/// reproducible from its seed; <see cref="Description"/> says what was done, for the failure message.
/// </summary>
internal sealed partial class Mutator
{
    private readonly Random random;
    /// <summary>
    /// Grows with each edit and is not cleared, so use one Mutator per case or the description will
    /// also name the damage of earlier calls.
    /// </summary>
    private readonly List<string> done = new();

    public Mutator(int seed)
    {
        random = new Random(seed);
    }

    public string Description => string.Join("; ", done);

    /// <summary>Case count per file: a small set by default, MONEYTREE_FUZZ_CASES for a long run.</summary>
    public static int Cases(int fallback) =>
        int.TryParse(Environment.GetEnvironmentVariable("MONEYTREE_FUZZ_CASES"), NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n > 0 ? n : fallback;

    /// <summary>First seed of a run; MONEYTREE_FUZZ_SEED picks another series.</summary>
    public static int FirstSeed =>
        int.TryParse(Environment.GetEnvironmentVariable("MONEYTREE_FUZZ_SEED"), NumberStyles.Integer, CultureInfo.InvariantCulture, out int s) ? s : 1100;

    // Number literals written raw, so that the file holds exactly this text.
    private static readonly string[] HostileNumbers =
    {
        "2147483647", "-2147483648", "2147483648", "-1", "0", "1e400", "-1e400", "1e308", "3.4e38", "3.5e38", "-3.5e38",
        "1e-50", "0.0000001", "99999999999999999999", "1000000", "5000", "5001", "7.5", "-0.0",
    };

    private string HostileText()
    {
        switch (random.Next(11))
        {
            case 0: return "";
            // Half the time a million nines, otherwise 300 to 1999 of them: one size for limits on
            // memory and time, one for limits on digits.
            case 1: return new string('9', random.Next(2) == 0 ? 1_000_000 : random.Next(300, 2000));
            case 2: return "-" + new string('7', random.Next(1, 600));
            case 3: return "12.5.3";
            case 4: return "NaN";
            case 5: return "Infinity";
            case 6: return "1e400";
            case 7: return "\u0000\r\n[error] forged line\u001b[31m";
            case 8: return "١٢٣"; // digits of another script
            case 9: return "00012.50";
            default:
                var sb = new StringBuilder();
                int n = random.Next(1, 40);
                // Characters stay below 0xD800, where surrogates begin, so the text has no lone
                // half pair and survives the conversion to UTF-8.
                for (int i = 0; i < n; i++) sb.Append((char)random.Next(1, 0xD7FF));
                return sb.ToString();
        }
    }

    private JToken HostileValue()
    {
        switch (random.Next(7))
        {
            case 0:
            case 1:
            // Three draws in seven give a number. JRaw writes the literal as it stands, whereas a
            // parsed double would turn 1e400 into infinity before it reached the file.
            case 2: return new JRaw(HostileNumbers[random.Next(HostileNumbers.Length)]);
            case 3: return new JValue(HostileText());
            case 4: return random.Next(2) == 0 ? JValue.CreateNull() : new JValue(random.Next(2) == 0);
            case 5: return random.Next(2) == 0 ? new JObject() : new JArray();
            default:
                JToken deep = new JValue(1);
                int depth = random.Next(20, 300);
                // Wraps the 1 in 20 to 299 arrays, [[[1]]] and so on, to try readers that recurse
                // or limit depth.
                for (int i = 0; i < depth; i++) deep = new JArray(deep);
                return deep;
        }
    }

    /// <summary>One damaged copy of a JSON document (or of any text, for the byte-level damage).</summary>
    public byte[] Damage(string text)
    {
        int kind = random.Next(10);
        // Draws 0 to 5 edit the tree, 6 repeats a key and 7 to 9 spoil bytes. Text that does not
        // parse falls through from 0 to 5 into the repeated key, since it has no tree to edit.
        if (kind < 6 && TryParse(text) is { } token)
        {
            int steps = random.Next(1, 4);
            // The result is assigned back because a document that is a single value is replaced as
            // a whole.
            for (int i = 0; i < steps; i++) token = DamageTree(token);
            string json = token.ToString(Formatting.None);
            if (random.Next(5) == 0) json = DuplicateKey(json);
            return Encoding.UTF8.GetBytes(json);
        }
        if (kind < 7)
            return Encoding.UTF8.GetBytes(DuplicateKey(text));
        return DamageBytes(Encoding.UTF8.GetBytes(text));
    }

    private static JToken? TryParse(string text)
    {
        try { return JToken.Parse(text); }
        catch (JsonException) { return null; }
    }

    private JToken DamageTree(JToken root)
    {
        var all = root is JContainer container ? container.DescendantsAndSelf().ToList() : new List<JToken> { root };
        var target = all[random.Next(all.Count)];
        switch (random.Next(5))
        {
            // Takes out the member that holds the target, name and value together. When a guard
            // fails, as for the root or an array item, the draw goes on to the default branch and
            // changes a leaf instead.
            case 0 when target.Parent is JProperty p:
                done.Add($"removed \"{p.Name}\"");
                p.Remove();
                return root;
            case 1 when target is JArray a && a.Count > 0:
                if (random.Next(2) == 0)
                {
                    done.Add($"array at {a.Path} shortened");
                    a.RemoveAt(random.Next(a.Count));
                }
                else
                {
                    done.Add($"array at {a.Path} lengthened");
                    a.Add(a[random.Next(a.Count)].DeepClone());
                }
                return root;
            default:
                var leaves = all.OfType<JValue>().ToList();
                // A document such as {} or [] has no values to replace; it goes back unchanged and
                // nothing is noted.
                if (leaves.Count == 0)
                    return root;
                var leaf = leaves[random.Next(leaves.Count)];
                var value = HostileValue();
                // The path is read before the replacement, because a detached token no longer
                // knows where it stood.
                done.Add($"{leaf.Path} = {Short(value.ToString(Formatting.None))}");
                // A root value has no parent, and Replace throws without one, so the new value
                // becomes the document.
                if (leaf == root)
                    return value;
                leaf.Replace(value);
                return root;
        }
    }

    [GeneratedRegex("\"([A-Za-z_][A-Za-z0-9_]*)\":")]
    private static partial Regex MemberName();

    /// <summary>Repeats a member inside its own object with another value: {"a":1} becomes {"a":.., "a":1}.</summary>
    private string DuplicateKey(string json)
    {
        var matches = MemberName().Matches(json);
        if (matches.Count == 0)
            return json;
        var m = matches[random.Next(matches.Count)];
        // The second choice has the form of an int entry in the preferences, so the repeat is well
        // formed there and only the double key is wrong.
        string value = random.Next(2) == 0 ? HostileNumbers[random.Next(HostileNumbers.Length)] : "{\"i\":1}";
        done.Add($"\"{m.Groups[1].Value}\" given twice");
        // Inserted in front of the existing member, so the comma always has a member after it. A
        // reader that keeps the last of two sees the old value, one that keeps the first sees the
        // new one.
        return json.Insert(m.Index, $"\"{m.Groups[1].Value}\":{value},");
    }

    private byte[] DamageBytes(byte[] bytes)
    {
        switch (random.Next(6))
        {
            case 0:
                // The cut is below the length, so at least one byte is lost unless the input was
                // empty.
                int cut = bytes.Length == 0 ? 0 : random.Next(bytes.Length);
                done.Add($"cut at byte {cut} of {bytes.Length}");
                return bytes[..cut];
            case 1:
                var flipped = (byte[])bytes.Clone();
                int flips = random.Next(1, 6);
                // Each round toggles one bit, for example 1 << 5 = 32. The same bit can be drawn
                // twice and return to its old value.
                for (int i = 0; i < flips && flipped.Length > 0; i++) flipped[random.Next(flipped.Length)] ^= (byte)(1 << random.Next(8));
                done.Add($"{flips} bits flipped");
                return flipped;
            case 2:
                var noise = new byte[random.Next(1, 4096)];
                random.NextBytes(noise);
                done.Add($"{noise.Length} random bytes");
                return noise;
            case 3:
                done.Add("empty");
                return Array.Empty<byte>();
            case 4:
                int at = bytes.Length == 0 ? 0 : random.Next(bytes.Length);
                var extra = new byte[random.Next(1, 64)];
                random.NextBytes(extra);
                done.Add($"{extra.Length} bytes inserted at {at}");
                return bytes[..at].Concat(extra).Concat(bytes[at..]).ToArray();
            default:
                done.Add("zeros in place of the file");
                return new byte[bytes.Length];
        }
    }

    /// <summary>One damaged copy of a comma-separated table.</summary>
    public string DamageTable(string csv)
    {
        var lines = csv.Split('\n').ToList();
        int steps = random.Next(1, 4);
        for (int s = 0; s < steps; s++)
        {
            switch (random.Next(6))
            {
                // Needs a title line and two more, so that one row is left; drop starts at 1 and
                // the titles stay. Shorter tables go on to the default branch.
                case 0 when lines.Count > 2:
                    int drop = random.Next(1, lines.Count);
                    done.Add($"row line {drop} dropped");
                    lines.RemoveAt(drop);
                    break;
                case 1:
                    var titles = lines[0].Split(',');
                    int t = random.Next(titles.Length);
                    done.Add($"title {titles[t]} damaged");
                    // Blanks the title or gives it the name of its right neighbour, the last one
                    // taking the first, which makes a column appear twice.
                    titles[t] = random.Next(2) == 0 ? "" : titles[(t + 1) % titles.Length];
                    lines[0] = string.Join(',', titles);
                    break;
                case 2:
                    done.Add("random bytes");
                    var noise = new byte[random.Next(1, 512)];
                    random.NextBytes(noise);
                    // Returns at once and drops the edits of earlier rounds, although their notes
                    // stay in the description. Latin-1 turns each byte into exactly one character.
                    return Encoding.Latin1.GetString(noise);
                default:
                    // Row 0 holds the titles, so the table must have at least one line after it.
                    int row = random.Next(1, lines.Count);
                    var cells = lines[row].Split(',');
                    int c = random.Next(cells.Length);
                    string value = random.Next(3) == 0 ? HostileText() : HostileNumbers[random.Next(HostileNumbers.Length)];
                    // A comma or line break inside the value would shift the columns or split the
                    // row, and the damage would no longer be limited to one cell.
                    value = value.Replace(",", "").Replace("\n", "");
                    done.Add($"row line {row} cell {c} = {Short(value)}");
                    cells[c] = value;
                    lines[row] = string.Join(',', cells);
                    break;
            }
        }
        return string.Join('\n', lines);
    }

    /// <summary>
    /// Keeps failure messages readable: a million nines become the first 40 and ...(1000000).
    /// </summary>
    private static string Short(string s) => s.Length <= 40 ? s : s[..40] + $"...({s.Length})";
}
