/*
 * Serialize walks a value recursively and appends its JSON text to one shared StringBuilder. Write
 * picks the form by runtime type and calls itself for map values and list items, while WriteString
 * quotes and escapes texts and map keys alike. Because nesting is followed by recursion, a
 * container must not hold itself.
 */
using System.Collections;
using System.Globalization;
using System.Text;

namespace MoneyTree.Ads;

/// <summary>
/// The service's compact JSON writer: no blanks, map entries in insertion order, and every
/// character outside printable ASCII escaped, so an uploaded body has as many bytes as characters.
/// </summary>
public static class OrvexJson
{
    public static string Serialize(object? value)
    {
        var sb = new StringBuilder();
        Write(sb, value);
        return sb.ToString();
    }

    private static void Write(StringBuilder sb, object? value)
    {
        switch (value)
        {
            case null: sb.Append("null"); break;
            // Must stay ahead of the IEnumerable case: a string is also a sequence of characters
            // and would come out as an array.
            case string s: WriteString(sb, s); break;
            case bool b: sb.Append(b ? "true" : "false"); break;
            case char c: WriteString(sb, c.ToString()); break;
            // JSON has no NaN or infinity, so these become null. The invariant culture keeps the
            // decimal point a dot on every system, so 0.5 never turns into "0,5".
            case float f: sb.Append(float.IsFinite(f) ? f.ToString("R", CultureInfo.InvariantCulture) : "null"); break;
            case double d: sb.Append(double.IsFinite(d) ? d.ToString("R", CultureInfo.InvariantCulture) : "null"); break;
            case decimal m: sb.Append(m.ToString(CultureInfo.InvariantCulture)); break;
            case sbyte or byte or short or ushort or int or uint or long or ulong:
                sb.Append(Convert.ToString(value, CultureInfo.InvariantCulture)); break;
            // Must stay ahead of IEnumerable, which dictionaries also implement; there the entries
            // would be written as list items instead of key and value pairs.
            case IDictionary dict:
                sb.Append('{');
                bool first = true;
                foreach (DictionaryEntry e in dict)
                {
                    if (!first) sb.Append(',');
                    first = false;
                    WriteString(sb, e.Key.ToString() ?? "");
                    sb.Append(':');
                    Write(sb, e.Value);
                }
                sb.Append('}');
                break;
            case IEnumerable list:
                sb.Append('[');
                bool firstItem = true;
                foreach (var item in list)
                {
                    if (!firstItem) sb.Append(',');
                    firstItem = false;
                    Write(sb, item);
                }
                sb.Append(']');
                break;
            // Other types are written as quoted text. An enum lands here as well, since a boxed
            // enum does not match the integer cases, and so gives its name, not its number.
            default: WriteString(sb, value.ToString() ?? ""); break;
        }
    }

    private static void WriteString(StringBuilder sb, string s)
    {
        sb.Append('"');
        foreach (char c in s)
        {
            switch (c)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                case '\b': sb.Append("\\b"); break;
                case '\f': sb.Append("\\f"); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                default:
                    if (c < 32 || c > 126) sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    else sb.Append(c);
                    break;
            }
        }
        sb.Append('"');
    }
}
