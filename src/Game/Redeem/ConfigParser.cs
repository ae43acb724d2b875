/*
 * Turns the JSON text of the redeem configuration into an RdmConfig and, in a separate step, turns
 * its parsed rules into the objects that carry them out. ParseConfig walks the document from the
 * top through ReadCurrency, ReadItem and ReadPopRule. The typed getters beneath them throw
 * BadDocument on a missing key or wrong kind, and ParseConfig catches it, so one bad value rejects
 * the whole document with null. The rule builders run later on parsed rules and are more lenient:
 * an unknown name or unreadable number yields null for that rule alone. Nothing is remembered
 * between calls.
 */
using System.Globalization;
using System.Text.Json;
using Tharnel;

namespace MoneyTree.Redeem;

/// <summary>Reads the redeem server's configuration document and builds the rule objects from it.</summary>
public static class ConfigParser
{
    /// <summary>A key that is missing or holds the wrong kind of value: the document counts as no configuration.</summary>
    private sealed class BadDocument(string message) : Exception(message);

    /// <summary>The configuration in <paramref name="text"/>, or null when there is none.</summary>
    public static RdmConfig? ParseConfig(string? text)
    {
        RdmBase.Log("ready to parse " + RdmBase.Excerpt(text));
        if (string.IsNullOrWhiteSpace(text))
        {
            RdmBase.Warn("parse json error " + RdmBase.Excerpt(text));
            return null;
        }
        JsonDocument doc;
        try
        {
            // Nesting deeper than 32 levels raises JsonException too, so it ends in the same null
            // as malformed text.
            doc = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 32 });
        }
        catch (JsonException)
        {
            RdmBase.Warn("parse json error " + RdmBase.Excerpt(text));
            return null;
        }
        // JsonElement values read from the document's own memory, so everything has to be copied
        // into strings and numbers before this block disposes it.
        using (doc)
        {
            try
            {
                var root = doc.RootElement;
                if (root.ValueKind != JsonValueKind.Object) throw new BadDocument("the document is not a JSON object");
                var config = new RdmConfig { isSuccess = Bool(root, "isSuccess") };
                // A refusal is a valid answer: the caller gets a non-null config without
                // currencies, and "data" is not read, so it may be absent. Null is kept for
                // documents that can't be read.
                if (!config.isSuccess)
                {
                    RdmBase.Always("get config but isSuccess is false");
                    return config;
                }
                var data = Object(root, "data");
                foreach (var element in Array(data, "mulit_currency", nullable: false))
                {
                    var currency = ReadCurrency(element);
                    // A later currency of the same name replaces the earlier one in its place.
                    config.currencyMap[currency.currency] = currency;
                }
                RdmBase.Log("get api correct and parse finish " + RdmBase.Excerpt(text));
                return config;
            }
            catch (BadDocument e)
            {
                // The exception message can quote a value from the document, so it is passed
                // through Excerpt just like the text.
                RdmBase.Warn("parse json error (" + RdmBase.Excerpt(e.Message) + ") " + RdmBase.Excerpt(text));
                return null;
            }
        }
    }

    private static CurrencyConfig ReadCurrency(JsonElement e)
    {
        RequireObject(e, "mulit_currency element");
        // If "is_float" is present it must be a string: a JSON number 1 or a true rejects the
        // document instead of reading as false.
        var c = new CurrencyConfig { currency = String(e, "currency") };
        // Only the text "1" marks a decimal currency; without the key it counts whole units.
        c.isFloat = e.TryGetProperty("is_float", out _) && String(e, "is_float") == "1";
        // "item_configs" and "pop_rules" must be present but may be null, which reads as an empty
        // list. Items get the currency name copied in because their own JSON doesn't carry it.
        foreach (var item in Array(e, "item_configs", nullable: true)) c.items.Add(ReadItem(item, c.currency));
        foreach (var rule in Array(e, "pop_rules", nullable: true)) c.popRules.Add(ReadPopRule(rule));
        var cash = Object(e, "cash_rule");
        c.cashRule.name = String(cash, "name");
        // The params are stored by position, in document order, with their text uninterpreted.
        foreach (var p in Array(cash, "params", nullable: false))
        {
            RequireObject(p, "cash_rule param");
            c.cashRule.rules.Add(String(p, "param"));
        }
        return c;
    }

    private static RdmItem ReadItem(JsonElement e, string currency)
    {
        RequireObject(e, "item_configs element");
        var item = new RdmItem { currency = currency, name = String(e, "item_name") };
        // Item values arrive as text; a bare JSON number is rejected by String before any parsing.
        string value = String(e, "value");
        if (!RdmBase.TryParseFloat(value, out item.value)) throw new BadDocument($"item value \"{value}\" is not a decimal number");
        foreach (var c in Array(e, "item_conditions", nullable: false))
        {
            RequireObject(c, "item_conditions element");
            var condition = new RdmItemCondition { name = String(c, "name"), op = String(c, "op") };
            string param = String(c, "param");
            // The invariant culture keeps the result independent of the device's language.
            // Surrounding spaces and a sign are accepted, so " -5 " gives -5, while "5.0", "1,000"
            // or a number beyond 32 bits rejects the document.
            if (!int.TryParse(param, NumberStyles.Integer, CultureInfo.InvariantCulture, out condition.value))
                throw new BadDocument($"condition param \"{param}\" is not an integer");
            item.conditions.Add(condition);
        }
        return item;
    }

    private static PopRule ReadPopRule(JsonElement e)
    {
        // An unrecognised "pick_condition" counts as ad, but the key itself must exist. The last
        // three texts may be absent and then become "", which ParseCoinRule and ParsePopRule have
        // to cope with.
        RequireObject(e, "pop_rules element");
        return new PopRule
        {
            name = String(e, "name"),
            pickCondition = String(e, "pick_condition") switch
            {
                "direct" => PickCondition.direct,
                "double" => PickCondition.doubleRule,
                "nopop" => PickCondition.nopop,
                _ => PickCondition.ad,
            },
            param = String(e, "param"),
            eventName = OptionalString(e, "event"),
            coinRuleName = OptionalString(e, "coin_rule_name"),
            coinNum = OptionalString(e, "coin_num"),
        };
    }

    private static void RequireObject(JsonElement e, string what)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new BadDocument(what + " is not an object");
    }

    /// <summary>
    /// The element must already be known to be an object, because TryGetProperty throws
    /// InvalidOperationException on other kinds and ParseConfig doesn't catch that. Array elements
    /// therefore go through RequireObject first, and nested objects through Object. Of duplicate
    /// keys, the last one counts.
    /// </summary>
    private static JsonElement Get(JsonElement obj, string key) =>
        obj.TryGetProperty(key, out var v) ? v : throw new BadDocument($"\"{key}\" is missing");

    private static bool Bool(JsonElement obj, string key) => Get(obj, key).ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw new BadDocument($"\"{key}\" is not a boolean"),
    };

    private static string String(JsonElement obj, string key)
    {
        var v = Get(obj, key);
        // A JSON null has its own kind and is refused here, so GetString can't return null.
        return v.ValueKind == JsonValueKind.String ? v.GetString()! : throw new BadDocument($"\"{key}\" is not a string");
    }

    /// <summary>
    /// Only an absent key gives "". A key that is present with null or another kind still rejects
    /// the document.
    /// </summary>
    private static string OptionalString(JsonElement obj, string key) =>
        obj.TryGetProperty(key, out _) ? String(obj, key) : "";

    private static JsonElement Object(JsonElement obj, string key)
    {
        var v = Get(obj, key);
        return v.ValueKind == JsonValueKind.Object ? v : throw new BadDocument($"\"{key}\" is not an object");
    }

    /// <summary>
    /// The nullable flag forgives an explicit null, not a missing key, which Get has already
    /// refused. As this is no iterator method, a wrong kind throws at the call and not during the
    /// caller's loop.
    /// </summary>
    private static IEnumerable<JsonElement> Array(JsonElement obj, string key, bool nullable)
    {
        var v = Get(obj, key);
        if (nullable && v.ValueKind == JsonValueKind.Null) return [];
        return v.ValueKind == JsonValueKind.Array ? v.EnumerateArray().ToList() : throw new BadDocument($"\"{key}\" is not an array");
    }

    // ----- rule builders -----

    public static CashRuleManager? ParseCashRule(string currency, CashRule rule) => rule.name switch
    {
        "cost_total" => new CostTotalCashRule(currency, rule),
        "rand_cost_total" => new RandCostTotalCashRule(currency, rule),
        _ => null,
    };

    /// <summary>The coin rule of a pop rule; null when a fixed amount is not a number.</summary>
    public static CoinRule? ParseCoinRule(PopRule rule)
    {
        // Any other name, including the "" of an absent key, gives the random rule, and coinNum is
        // then not looked at.
        if (rule.coinRuleName != "fixed_coin") return new RandCoinRule();
        if (!RdmBase.TryParseFloat(rule.coinNum, out float value))
        {
            RdmBase.Warn($"fixed coin \"{rule.coinNum}\" of event {rule.eventName} is not a number; the rule is left out");
            return null;
        }
        return new FixedCoinRule(value);
    }

    /// <summary>The event pop manager named by the rule; null (rule skipped) for unknown names or unreadable numbers.</summary>
    public static EventPopManager? ParsePopRule(PopRule rule, Func<DateTime>? utcNow = null)
    {
        // The name is checked before the numbers, so a rule of an unknown kind is only logged and
        // doesn't also cause a warning about its param.
        if (rule.name is not ("event_with_rate" or "event_with_interval" or "event_with_cooldown"))
        {
            RdmBase.Log("unknown pop rule " + rule.name + " of event " + rule.eventName + "; skipped");
            return null;
        }
        if (!int.TryParse(rule.param, NumberStyles.Integer, CultureInfo.InvariantCulture, out int param))
        {
            RdmBase.Warn($"pop rule {rule.name} of event {rule.eventName} has a param \"{rule.param}\" that is not an integer; skipped");
            return null;
        }
        var coin = ParseCoinRule(rule);
        // ParseCoinRule has already logged the reason, so the rule is dropped without a second
        // message.
        if (coin == null) return null;
        // The last arm can only be "event_with_cooldown", because the check at the top lets three
        // names through. A new name needs both an entry there and an arm here, or it would become
        // a cooldown rule. Only the cooldown uses the clock.
        return rule.name switch
        {
            "event_with_rate" => new EventWithRate(rule, coin, param),
            "event_with_interval" => new EventWithInterval(rule, coin, param),
            _ => new EventWithCoolDown(rule, coin, param, utcNow),
        };
    }
}
