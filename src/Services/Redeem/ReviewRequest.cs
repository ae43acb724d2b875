using System.Text.Json;
using System.Text.RegularExpressions;

namespace Services;

/// <summary>A checked "/submitV2" request.</summary>
internal sealed record ReviewSubmission(
    string GameId,
    string PackageName,
    string System,
    string DeviceId,
    string Idfa,
    double Amount,
    string PaypalAccount,
    string Email,
    string ItemName,
    double ItemValue,
    string ItemCurrency,
    string AchievementJson,
    string UnmetConditions = "");

/// <summary>What the server accepts at most, whatever the client claims.</summary>
internal sealed record ReviewBounds(double MaxAllAmount, double MaxBalance, bool RequireConditions = true)
{
    /// <summary>
    /// Used by the overload without bounds: at most 1000 per AllAmount review and a balance of at
    /// most 10,000,000, with RequireConditions left at true.
    /// </summary>
    public static ReviewBounds Default { get; } = new(1000, 10_000_000);
}

internal static partial class ReviewRequest
{
    /// <summary>Item name the client uses when it redeems the whole balance.</summary>
    public const string AllAmountItem = "AllAmount";

    /// <summary>
    /// Both limits count UTF-16 characters, not bytes, and a text of exactly the limit passes.
    /// </summary>
    private const int MaxIdLength = 256;
    private const int MaxAddressLength = 254;

    // The same pattern the game's binding panel accepts, so the server never refuses an
    // address the player was allowed to bind.
    [GeneratedRegex(
        @"^([a-zA-Z0-9_\-\.]+)@((\[[0-9]{1,3}\.[0-9]{1,3}\.[0-9]{1,3}\.)|(([a-zA-Z0-9\-]+\.)+))([a-zA-Z]{2,4}|[0-9]{1,3})(\]?)$",
        RegexOptions.CultureInvariant, matchTimeoutMilliseconds: 200)]
    private static partial Regex EmailPattern();

    /// <summary>
    /// Answers false for anything the pattern cannot settle, so callers need no exception handling
    /// of their own.
    /// </summary>
    public static bool IsWellFormedEmail(string text)
    {
        // Checked before the regex, so the pattern never runs on more than 254 characters.
        if (text.Length is 0 or > MaxAddressLength)
            return false;
        try
        {
            return EmailPattern().IsMatch(text);
        }
        catch (RegexMatchTimeoutException)
        {
            // A match that takes over 200 ms counts as malformed: the player gets a refusal
            // instead of the request failing with an exception.
            return false;
        }
    }

    /// <summary>Checks a decrypted request; on refusal <paramref name="refusal"/> says why in words fit for the player's log.</summary>
    public static bool TryParse(JsonElement root, RedeemCatalogue? catalogue, out ReviewSubmission submission, out string refusal) =>
        TryParse(root, catalogue, ReviewBounds.Default, out submission, out refusal);

    public static bool TryParse(JsonElement root, RedeemCatalogue? catalogue, ReviewBounds bounds, out ReviewSubmission submission,
        out string refusal)
    {
        submission = null!;
        refusal = "";
        if (root.ValueKind != JsonValueKind.Object)
            return Refuse("request is not a JSON object", out refusal);

        if (!TryText(root, "gameId", allowEmpty: true, MaxIdLength, out var gameId, out refusal) ||
            !TryText(root, "packageName", allowEmpty: true, MaxIdLength, out var packageName, out refusal) ||
            !TryText(root, "system", allowEmpty: true, MaxIdLength, out var system, out refusal) ||
            !TryText(root, "deviceId", allowEmpty: false, MaxIdLength, out var deviceId, out refusal) ||
            !TryText(root, "idfa", allowEmpty: true, MaxIdLength, out var idfa, out refusal))
            return false;

        if (!root.TryGetProperty("cashInfo", out var cash))
            return Refuse("missing field cashInfo", out refusal);
        if (cash.ValueKind != JsonValueKind.Object)
            return Refuse("cashInfo must be an object", out refusal);

        if (!TryAmount(cash, "amount", out var amount, out refusal) ||
            !TryText(cash, "paypalAccount", allowEmpty: false, MaxAddressLength, out var account, out refusal, "cashInfo.") ||
            !TryText(cash, "email", allowEmpty: false, MaxAddressLength, out var email, out refusal, "cashInfo.") ||
            !TryText(cash, "itemName", allowEmpty: false, MaxIdLength, out var itemName, out refusal, "cashInfo.") ||
            !TryAmount(cash, "itemValue", out var itemValue, out refusal) ||
            !TryText(cash, "itemCurrency", allowEmpty: false, MaxIdLength, out var currency, out refusal, "cashInfo."))
            return false;

        if (!IsWellFormedEmail(email))
            return Refuse("cashInfo.email is not a well formed e-mail address", out refusal);
        // The game sends the bound address in both fields; the payout goes to this one.
        if (!IsWellFormedEmail(account))
            return Refuse("cashInfo.paypalAccount is not a well formed e-mail address", out refusal);

        if (!root.TryGetProperty("achievement", out var achievement))
            return Refuse("missing field achievement", out refusal);
        if (achievement.ValueKind != JsonValueKind.Object)
            return Refuse("achievement must be an object", out refusal);
        foreach (var entry in achievement.EnumerateObject())
        {
            if (entry.Value.ValueKind is JsonValueKind.Object or JsonValueKind.Array)
                return Refuse("achievement values must be plain values", out refusal);
        }

        submission = new ReviewSubmission(gameId, packageName, system, deviceId, idfa, amount, account, email,
            itemName, itemValue, currency, achievement.GetRawText());

        if (amount <= 0 || itemValue <= 0)
            return Refuse("cashInfo.amount and cashInfo.itemValue must be positive", out refusal);
        if (amount > bounds.MaxBalance)
            return Refuse("cashInfo.amount is larger than any balance the game can hold", out refusal);
        // A redeemed amount can never exceed what the player holds (a little slack for float text).
        if (itemValue > amount + Math.Max(1e-3, amount * 1e-6))
            return Refuse("cashInfo.itemValue is larger than the balance", out refusal);

        if (catalogue is null)
            return Refuse("no redeemable items are configured", out refusal);
        if (!catalogue.HasCurrency(currency))
            return Refuse("cashInfo.itemCurrency is not a redeemable currency", out refusal);
        if (itemName == AllAmountItem)
        {
            // The client sends its whole balance as both the amount and the value.
            if ((float)itemValue != (float)amount)
                return Refuse("cashInfo.itemValue of AllAmount must be the whole balance", out refusal);
            if (itemValue > bounds.MaxAllAmount)
                return Refuse($"AllAmount is at most {bounds.MaxAllAmount.ToString(System.Globalization.CultureInfo.InvariantCulture)} per review", out refusal);
        }
        else
        {
            var item = catalogue.FindItem(currency, itemName);
            if (item is null)
                return Refuse("cashInfo.itemName is not an item of this currency", out refusal);
            // The client holds item values as 32-bit floats: equal at that precision is exact.
            if ((float)item.Value != (float)itemValue)
                return Refuse("cashInfo.itemValue does not match the item", out refusal);
            // The game places orders before their conditions are met (they activate afterwards on
            // the device), so by default an unmet condition is kept on the review for the operators;
            // a deployment without orders can refuse such submissions outright.
            var unmet = new List<string>();
            foreach (var condition in item.Conditions ?? [])
            {
                var now = Counter(achievement, condition.Name);
                if (now >= condition.Value)
                    continue;
                if (bounds.RequireConditions)
                    return Refuse($"the item's condition {condition.Name} is not met", out refusal);
                unmet.Add($"{condition.Name} {now} of {condition.Value}");
            }
            submission = submission with { UnmetConditions = string.Join(", ", unmet) };
        }
        return true;
    }

    /// <summary>The client's counter as it reports it in the achievement map ("RDM_" + name); missing or unreadable counts as 0.</summary>
    private static long Counter(JsonElement achievement, string name)
    {
        if (!achievement.TryGetProperty("RDM_" + name, out var value))
            return 0;
        // Both "12" and 12 give the text 12. Raw text such as 12.0, 1e3 or true is not a plain
        // integer and ends up as 0.
        var text = value.ValueKind == JsonValueKind.String ? value.GetString() : value.GetRawText();
        return long.TryParse(text, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var n) ? n : 0;
    }

    /// <summary>
    /// Tells missing, wrong type, empty and too long apart, each with its own reason. The value
    /// means something only when the result is true.
    /// </summary>
    private static bool TryText(JsonElement obj, string key, bool allowEmpty, int maxLength, out string value,
        out string refusal, string prefix = "")
    {
        value = "";
        refusal = "";
        if (!obj.TryGetProperty(key, out var element))
            return Refuse($"missing field {prefix}{key}", out refusal);
        if (element.ValueKind != JsonValueKind.String)
            return Refuse($"{prefix}{key} must be a string", out refusal);
        value = element.GetString()!;
        if (!allowEmpty && value.Length == 0)
            return Refuse($"{prefix}{key} must not be empty", out refusal);
        if (value.Length > maxLength)
            return Refuse($"{prefix}{key} is too long", out refusal);
        return true;
    }

    /// <summary>
    /// For fields of cashInfo only, since its messages name that object. Zero is accepted here.
    /// </summary>
    private static bool TryAmount(JsonElement obj, string key, out double value, out string refusal)
    {
        value = 0;
        refusal = "";
        if (!obj.TryGetProperty(key, out var element))
            return Refuse($"missing field cashInfo.{key}", out refusal);
        // The kind is tested first because TryGetDouble throws on non-numbers. IsFinite is needed
        // because a literal like 1e999 can be read as infinity without failing.
        if (element.ValueKind != JsonValueKind.Number || !element.TryGetDouble(out value) || !double.IsFinite(value))
            return Refuse($"cashInfo.{key} must be a number", out refusal);
        if (value < 0)
            return Refuse($"cashInfo.{key} must not be negative", out refusal);
        return true;
    }

    /// <summary>
    /// Sets the reason and gives false in one expression, so a check can refuse in a single return
    /// statement.
    /// </summary>
    private static bool Refuse(string why, out string refusal)
    {
        refusal = why;
        return false;
    }
}
