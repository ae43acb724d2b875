/*
 * Supplies the text of the redeem configuration and answers questions about its currencies and
 * items. LoadChecked is the strict path: it takes a file or the embedded default, runs Check over
 * it and returns compact JSON only when no problem was found. Check walks down from the root and
 * passes one problem list to its helpers, which add to it instead of throwing, so a single run can
 * report many faults. TryReadCatalogue is the lenient path: it parses the text itself and leaves
 * out entries it cannot read. Neither path calls the other, so a catalogue can also come from text
 * that was not checked.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Services;

/// <summary>One redeemable item of the served configuration.</summary>
public sealed record RedeemItemInfo(string Currency, string Name, double Value,
    IReadOnlyList<RedeemItemCondition>? Conditions = null);

/// <summary>A counter the item needs: the client's counter <see cref="Name"/> at least <see cref="Value"/>.</summary>
public sealed record RedeemItemCondition(string Name, int Value);

/// <summary>The currencies and items of a configuration document, used to check reviews.</summary>
public sealed class RedeemCatalogue
{
    /// <summary>
    /// Maps a currency to its items in document order. TryReadCatalogue builds it with the ordinal
    /// comparer, so lookups are case-sensitive: "usd" does not find "USD".
    /// </summary>
    private readonly Dictionary<string, List<RedeemItemInfo>> _items;

    /// <summary>
    /// Keeps the given dictionary itself, not a copy, so the caller must not change it afterwards;
    /// TryReadCatalogue hands over a fresh one and keeps no reference.
    /// </summary>
    internal RedeemCatalogue(Dictionary<string, List<RedeemItemInfo>> items) => _items = items;

    public IReadOnlyCollection<string> Currencies => _items.Keys;

    public bool HasCurrency(string currency) => _items.ContainsKey(currency);

    /// <summary>
    /// Gives null for an unknown currency as well as for an unknown item; HasCurrency tells the two
    /// apart. If a currency lists a name twice, the first entry wins.
    /// </summary>
    public RedeemItemInfo? FindItem(string currency, string name) =>
        _items.TryGetValue(currency, out var list) ? list.FirstOrDefault(i => i.Name == name) : null;
}

/// <summary>Loading and checking of the redeem configuration document ("/mulitConfigV2" answer).</summary>
public static class RedeemConfigDocument
{
    /// <summary>
    /// Must match the name under which the JSON is embedded in the assembly, otherwise
    /// LoadDefaultText gets no stream and throws.
    /// </summary>
    internal const string ResourceName = "Services.Data.redeem-config.json";

    /// <summary>
    /// This list and the three below are matched exactly and case-sensitively. A value absent from
    /// them is reported by Check, which makes LoadChecked reject the whole document.
    /// </summary>
    private static readonly string[] PopRuleNames = ["event_with_rate", "event_with_interval", "event_with_cooldown"];
    private static readonly string[] PickConditions = ["ad", "direct", "double", "nopop"];
    private static readonly string[] CoinRuleNames = ["rand_coin", "fixed_coin"];
    private static readonly string[] CashRuleNames = ["cost_total", "rand_cost_total"];

    /// <summary>The authored document shipped with the services.</summary>
    public static string LoadDefaultText()
    {
        using var stream = typeof(RedeemConfigDocument).Assembly.GetManifestResourceStream(ResourceName)
            ?? throw new InvalidOperationException("The authored redeem configuration is missing from the assembly.");
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    /// <summary>Reads and checks a document file; throws <see cref="InvalidDataException"/> listing every problem.</summary>
    public static string LoadChecked(string? path)
    {
        string text;
        string origin;
        // Only null selects the embedded default. A path that cannot be read surfaces as the
        // exception of File.ReadAllText, not as InvalidDataException.
        if (path is null)
        {
            text = LoadDefaultText();
            origin = "the authored default";
        }
        else
        {
            text = File.ReadAllText(path);
            origin = path;
        }
        // The default text passes the same check as a file. Check collects problems without a cap,
        // but the message shows only the first 20.
        var problems = Check(text);
        if (problems.Count > 0)
            throw new InvalidDataException(
                $"Redeem configuration {origin} is not usable: " + string.Join("; ", problems.Take(20)));
        // Must follow the check: JsonNode.Parse returns null for the JSON literal null, which
        // Compact does not expect, and Check has by now established that the root is an object.
        return Compact(text);
    }

    /// <summary>Re-writes a JSON text without blanks.</summary>
    public static string Compact(string json) => JsonNode.Parse(json)!.ToJsonString();

    /// <summary>
    /// Every way in which the document falls short of what the game's parser needs: key presence and
    /// JSON types, and texts that must hold numbers or known rule names.
    /// </summary>
    public static IReadOnlyList<string> Check(string json)
    {
        var problems = new List<string>();
        JsonDocument doc;
        try
        {
            // Nesting deeper than 32 levels also raises JsonException, so it is reported as "not
            // JSON" even if the syntax is right.
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 32 });
        }
        catch (JsonException e)
        {
            problems.Add("not JSON: " + e.Message);
            return problems;
        }
        // The elements passed to the helpers read from this document's memory and must not be used
        // after it is disposed. The problem list holds only strings and can outlive it.
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                problems.Add("the document is not a JSON object");
                return problems;
            }
            // A bad flag does not stop the walk, because nothing below depends on it. The checks
            // that follow return early, since without their container there is nothing to descend
            // into.
            if (!root.TryGetProperty("isSuccess", out var ok) || ok.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
                problems.Add("\"isSuccess\" must be a JSON boolean");
            if (!root.TryGetProperty("data", out var data) || data.ValueKind != JsonValueKind.Object)
            {
                problems.Add("\"data\" must be an object");
                return problems;
            }
            if (!data.TryGetProperty("mulit_currency", out var currencies) || currencies.ValueKind != JsonValueKind.Array)
            {
                problems.Add("\"data\".\"mulit_currency\" must be an array");
                return problems;
            }
            var index = 0;
            // The index advances for faulty entries too, so the path in a message is the real
            // zero-based position in the array.
            foreach (var currency in currencies.EnumerateArray())
                CheckCurrency(currency, $"mulit_currency[{index++}]", problems);
        }
        return problems;
    }

    private static void CheckCurrency(JsonElement c, string at, List<string> problems)
    {
        if (c.ValueKind != JsonValueKind.Object)
        {
            problems.Add(at + " is not an object");
            return;
        }
        var name = RequireString(c, "currency", at, problems);
        // From here on messages carry the currency as well as the position, for example
        // "mulit_currency[2] (USD).is_float is missing".
        if (name is not null)
            at = $"{at} ({name})";
        var isFloat = RequireString(c, "is_float", at, problems);
        if (isFloat is not null and not ("0" or "1"))
            problems.Add($"{at}.is_float should be \"0\" or \"1\"");

        // An explicit null is accepted as "no items", while a missing key is reported; pop_rules
        // below follows the same rule.
        if (TryGetArrayOrNull(c, "item_configs", at, problems, out var items))
        {
            var i = 0;
            foreach (var item in items)
                CheckItem(item, $"{at}.item_configs[{i++}]", problems);
        }
        if (TryGetArrayOrNull(c, "pop_rules", at, problems, out var rules))
        {
            var i = 0;
            foreach (var rule in rules)
                CheckPopRule(rule, $"{at}.pop_rules[{i++}]", problems);
        }
        // This check comes last because it returns early; items and pop rules have already been
        // examined by then.
        if (!c.TryGetProperty("cash_rule", out var cash) || cash.ValueKind != JsonValueKind.Object)
        {
            problems.Add(at + ".cash_rule must be an object");
            return;
        }
        var cashName = RequireString(cash, "name", at + ".cash_rule", problems);
        if (cashName is not null && !CashRuleNames.Contains(cashName))
            problems.Add($"{at}.cash_rule.name \"{cashName}\" is not a known cash rule");
        if (!cash.TryGetProperty("params", out var tiers) || tiers.ValueKind != JsonValueKind.Array)
        {
            problems.Add(at + ".cash_rule.params must be an array");
            return;
        }
        var t = 0;
        // Counts the tiers whose numbers could be read, so that a rule left without a single one
        // is reported as a whole, besides the faults of its tiers.
        var usable = 0;
        foreach (var tier in tiers.EnumerateArray())
        {
            var tierAt = $"{at}.cash_rule.params[{t++}]";
            if (tier.ValueKind != JsonValueKind.Object)
            {
                problems.Add(tierAt + " is not an object");
                continue;
            }
            var text = RequireString(tier, "param", tierAt, problems);
            if (text is null)
                continue;
            var parts = text.Split(',');
            // Only the first three parts are examined: "100,0.1,0.5" is usable, "100,0.1" is
            // reported for being too short, and a fourth part is ignored whatever it holds.
            if (parts.Length < 3 || !parts.Take(3).All(p => TryParseFloat(p, out _)))
                problems.Add($"{tierAt}.param \"{text}\" is not \"minAmount,randMin,randMax\"");
            else
                usable++;
        }
        // Also catches an empty params array, for which the loop never ran and reported nothing.
        if (usable == 0)
            problems.Add(at + ".cash_rule has no usable tier");
    }

    private static void CheckItem(JsonElement item, string at, List<string> problems)
    {
        if (item.ValueKind != JsonValueKind.Object)
        {
            problems.Add(at + " is not an object");
            return;
        }
        RequireString(item, "item_name", at, problems);
        var value = RequireString(item, "value", at, problems);
        // A null value was already reported by RequireString; testing for it avoids a second
        // message about the same field.
        if (value is not null && !TryParseFloat(value, out _))
            problems.Add($"{at}.value \"{value}\" is not a decimal number");
        if (!item.TryGetProperty("item_conditions", out var conditions) || conditions.ValueKind != JsonValueKind.Array)
        {
            problems.Add(at + ".item_conditions must be an array");
            return;
        }
        var i = 0;
        foreach (var condition in conditions.EnumerateArray())
        {
            var condAt = $"{at}.item_conditions[{i++}]";
            if (condition.ValueKind != JsonValueKind.Object)
            {
                problems.Add(condAt + " is not an object");
                continue;
            }
            RequireString(condition, "name", condAt, problems);
            var param = RequireString(condition, "param", condAt, problems);
            // The number travels as text and must fit a 32-bit integer: "5" and "-5" pass, "1.5"
            // and "3000000000" are reported.
            if (param is not null && !int.TryParse(param, NumberStyles.Integer, CultureInfo.InvariantCulture, out _))
                problems.Add($"{condAt}.param \"{param}\" is not an integer");
            RequireString(condition, "op", condAt, problems);
        }
    }

    private static void CheckPopRule(JsonElement rule, string at, List<string> problems)
    {
        if (rule.ValueKind != JsonValueKind.Object)
        {
            problems.Add(at + " is not an object");
            return;
        }
        var name = RequireString(rule, "name", at, problems);
        if (name is not null && !PopRuleNames.Contains(name))
            problems.Add($"{at}.name \"{name}\" is not a known pop rule");
        var pick = RequireString(rule, "pick_condition", at, problems);
        if (pick is not null && !PickConditions.Contains(pick))
            problems.Add($"{at}.pick_condition \"{pick}\" is not a known pick condition");
        var param = RequireString(rule, "param", at, problems);
        if (param is not null && !int.TryParse(param, NumberStyles.Integer, CultureInfo.InvariantCulture, out _))
            problems.Add($"{at}.param \"{param}\" is not an integer");
        // The remaining three keys may be absent. If "event" is present, though, it must not be
        // empty.
        var ev = OptionalString(rule, "event", at, problems);
        if (ev is "")
            problems.Add(at + ".event is empty");
        var coin = OptionalString(rule, "coin_rule_name", at, problems);
        if (coin is not null && coin != "" && !CoinRuleNames.Contains(coin))
            problems.Add($"{at}.coin_rule_name \"{coin}\" is not a known coin rule");
        var num = OptionalString(rule, "coin_num", at, problems);
        // The amount matters only together with "fixed_coin": there a missing, unreadable, zero or
        // negative coin_num is reported, so "0" fails and "2.5" passes. With another rule its text
        // is not parsed.
        if (coin == "fixed_coin" && (num is null || !TryParseFloat(num, out var v) || v <= 0))
            problems.Add($"{at}.coin_num must hold a positive number for a fixed coin");
    }

    /// <summary>
    /// Returns null exactly when it has added a problem, so callers skip further checks on null
    /// without reporting again. A JSON null counts as a wrong type, while an empty string passes.
    /// </summary>
    private static string? RequireString(JsonElement obj, string key, string at, List<string> problems)
    {
        if (!obj.TryGetProperty(key, out var value))
        {
            problems.Add($"{at}.{key} is missing");
            return null;
        }
        if (value.ValueKind != JsonValueKind.String)
        {
            problems.Add($"{at}.{key} must be a JSON string");
            return null;
        }
        return value.GetString();
    }

    /// <summary>
    /// Here null is ambiguous: either the key is absent, which is fine, or it has the wrong type,
    /// which has been reported. As in RequireString, a JSON null is a wrong type.
    /// </summary>
    private static string? OptionalString(JsonElement obj, string key, string at, List<string> problems)
    {
        if (!obj.TryGetProperty(key, out var value))
            return null;
        if (value.ValueKind != JsonValueKind.String)
        {
            problems.Add($"{at}.{key} must be a JSON string");
            return null;
        }
        return value.GetString();
    }

    /// <summary>
    /// True only for an array, even an empty one. False covers an accepted null as well as a
    /// reported fault, so the caller cannot take it as a sign of an error.
    /// </summary>
    private static bool TryGetArrayOrNull(JsonElement obj, string key, string at, List<string> problems,
        out IEnumerable<JsonElement> elements)
    {
        elements = [];
        if (!obj.TryGetProperty(key, out var value))
        {
            problems.Add($"{at}.{key} is missing");
            return false;
        }
        if (value.ValueKind == JsonValueKind.Null)
            return false;
        if (value.ValueKind != JsonValueKind.Array)
        {
            problems.Add($"{at}.{key} must be an array or null");
            return false;
        }
        // The list is separate, but its elements still read from the JsonDocument and are valid
        // only until that is disposed.
        elements = value.EnumerateArray().ToList();
        return true;
    }

    /// <summary>
    /// Parsing is culture-independent and takes a sign, a decimal point and an exponent but no
    /// thousands separators: "1.5" and "2e3" pass, "1,5" does not. The finiteness test turns away
    /// "NaN" and numbers too large for a double, such as "1e400", which parse without an error. The
    /// text must not be null.
    /// </summary>
    internal static bool TryParseFloat(string text, out double value) =>
        double.TryParse(text.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out value) && double.IsFinite(value);

    /// <summary>Currencies and items of a document; null when it cannot be read that far.</summary>
    private static List<RedeemItemCondition> ReadConditions(JsonElement item)
    {
        // Conditions that cannot be read are skipped, and a missing array gives an empty list, not
        // null. The "op" field is not carried over.
        var list = new List<RedeemItemCondition>();
        if (!item.TryGetProperty("item_conditions", out var conditions) || conditions.ValueKind != JsonValueKind.Array)
            return list;
        foreach (var c in conditions.EnumerateArray())
        {
            if (c.ValueKind == JsonValueKind.Object &&
                c.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String &&
                c.TryGetProperty("param", out var p) && p.ValueKind == JsonValueKind.String &&
                int.TryParse(p.GetString(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var value))
                list.Add(new RedeemItemCondition(n.GetString()!, value));
        }
        return list;
    }

    /// <summary>
    /// Parses independently of Check and skips malformed entries where Check would report them.
    /// Null means that the text is not JSON or has no currency array; an empty array gives an empty
    /// catalogue.
    /// </summary>
    public static RedeemCatalogue? TryReadCatalogue(string json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            if (!doc.RootElement.TryGetProperty("data", out var data) ||
                !data.TryGetProperty("mulit_currency", out var currencies) ||
                currencies.ValueKind != JsonValueKind.Array)
                return null;
            var map = new Dictionary<string, List<RedeemItemInfo>>(StringComparer.Ordinal);
            foreach (var c in currencies.EnumerateArray())
            {
                if (c.ValueKind != JsonValueKind.Object || !c.TryGetProperty("currency", out var nameEl) ||
                    nameEl.ValueKind != JsonValueKind.String)
                    continue;
                var name = nameEl.GetString()!;
                // The list is stored even if it stays empty, so a currency without items is still
                // known to HasCurrency.
                var list = new List<RedeemItemInfo>();
                if (c.TryGetProperty("item_configs", out var items) && items.ValueKind == JsonValueKind.Array)
                {
                    foreach (var item in items.EnumerateArray())
                    {
                        // An item whose value is not a finite number is left out, and FindItem
                        // then treats it as unknown.
                        if (item.ValueKind == JsonValueKind.Object &&
                            item.TryGetProperty("item_name", out var n) && n.ValueKind == JsonValueKind.String &&
                            item.TryGetProperty("value", out var v) && v.ValueKind == JsonValueKind.String &&
                            TryParseFloat(v.GetString()!, out var value))
                            list.Add(new RedeemItemInfo(name, n.GetString()!, value, ReadConditions(item)));
                    }
                }
                map[name] = list; // a later duplicate replaces an earlier one, as in the client
            }
            return new RedeemCatalogue(map);
        }
        catch (JsonException)
        {
            return null;
        }
    }
}
