using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Services;

/// <summary>
/// The redeem server: "/mulitConfigV2", "/submitV2" and "/timestamp".
/// Transport faults (not Base64, wrong key, not a JSON object) are answered 400 in plain text, since a
/// client that cannot encrypt for us cannot read an encrypted answer either. A readable request with
/// wrong fields gets the encrypted refusal {"isSuccess": false, "msg": ...} the client reports to the player.
/// </summary>
internal static class RedeemEndpoints
{
    /// <summary>
    /// These keys may be absent or null; ConfigAsync looks only at their JSON type and does not use
    /// their values.
    /// </summary>
    private static readonly string[] ConfigRequestKeys = ["gameId", "system", "packageName", "deviceId", "idfa", "channel"];

    /// <summary>The failure modes tests switch on: a server error, or a 200 whose body is not ours.</summary>
    private static async Task<bool> AnsweredByTestModeAsync(HttpContext context, ServiceState state, string garbage)
    {
        // True means the response is written and the caller must stop. Closed falls under the
        // default, because each handler refuses it with its own message. Since the handlers call
        // this after reading the body, an unreadable request gets its 400 even in a test mode.
        switch (state.RedeemMode)
        {
            case RedeemMode.Fail:
                await HttpBits.PlainAsync(context, StatusCodes.Status500InternalServerError, "redeem server unavailable");
                return true;
            case RedeemMode.Garbage:
                await HttpBits.PlainAsync(context, StatusCodes.Status200OK, garbage);
                return true;
            default:
                return false;
        }
    }

    public static async Task ConfigAsync(HttpContext context, ServiceState state)
    {
        // Runs before the body is read, so requests refused later are counted as well.
        state.Counters.Config();
        if (await ReadRequestAsync(context, state) is not { } request)
            return;
        using (request)
        {
            if (await AnsweredByTestModeAsync(context, state, "%% not a configuration %%"))
                return;

            var root = request.RootElement;
            foreach (var key in ConfigRequestKeys)
            {
                // The first wrong type ends the request: "gameId": 7 is refused with "gameId must
                // be a string".
                if (root.TryGetProperty(key, out var value) && value.ValueKind is not (JsonValueKind.String or JsonValueKind.Null))
                {
                    await RefuseAsync(context, state, $"{key} must be a string");
                    return;
                }
            }

            if (state.RedeemMode == RedeemMode.Closed)
            {
                await RefuseAsync(context, state, "the cash-out layer is closed");
                return;
            }
            // The document is held already encrypted, so no encryption takes place per request
            // here.
            await HttpBits.PlainAsync(context, StatusCodes.Status200OK, state.Document.Encrypted);
        }
    }

    public static async Task SubmitAsync(HttpContext context, ServiceState state)
    {
        state.Counters.Submit();
        if (await ReadRequestAsync(context, state) is not { } request)
        {
            state.Metrics.Refused(RefusalReason.Unreadable);
            return;
        }
        using (request)
        {
            if (await AnsweredByTestModeAsync(context, state, "%% not a review answer %%"))
                return;
            if (state.RedeemMode == RedeemMode.Closed)
            {
                state.Metrics.Refused(RefusalReason.Closed);
                await RefuseAsync(context, state, "reviews are closed");
                return;
            }

            var now = state.Time.GetUtcNow();
            if (!ReviewRequest.TryParse(request.RootElement, state.Document.Catalogue, state.Bounds, out var submission, out var refusal))
            {
                if (submission is not null)
                    await KeepRefusalAsync(state, submission, now, refusal);
                state.Metrics.Refused(RefusalReason.Invalid);
                await RefuseAsync(context, state, refusal);
                return;
            }

            if (state.DeviceLimiter is { } limiter)
            {
                using var lease = limiter.AttemptAcquire(submission.DeviceId);
                if (!lease.IsAcquired)
                {
                    state.Logger.LogInformation("Refused a review: too many submissions from one device.");
                    state.Metrics.Refused(RefusalReason.DeviceRate);
                    context.Response.Headers.RetryAfter = "60";
                    await HttpBits.PlainAsync(context, StatusCodes.Status429TooManyRequests, "too many requests");
                    return;
                }
            }

            SubmitOutcome outcome;
            try
            {
                // Not tied to the request: once the row is being written it is written, even if the client gives up.
                outcome = await state.Reviews.SubmitAsync(new ReviewToStore(submission, NewReviewId(now), now,
                    ReplayIdentity(submission), state.ReplayWindow, state.Limits), CancellationToken.None);
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                state.Logger.LogError("Storing a review failed ({Kind}); the client was told to retry later.", e.GetType().Name);
                state.Metrics.Refused(RefusalReason.StoreError);
                await RefuseAsync(context, state, "the review could not be stored, please try again later");
                return;
            }

            StoredReview stored;
            switch (outcome)
            {
                case SubmitOutcome.Stored s:
                    state.Metrics.Stored();
                    stored = s.Review;
                    break;
                case SubmitOutcome.Repeated r:
                    state.Logger.LogInformation("A repeated review was answered with the first one.");
                    state.Metrics.Repeated();
                    stored = r.Review;
                    break;
                case SubmitOutcome.Refused f:
                    state.Metrics.Refused(RefusalReason.DailyLimit);
                    await RefuseAsync(context, state, f.Reason);
                    return;
                default:
                    throw new InvalidOperationException("Unknown submit outcome.");
            }

            var answer = new JsonObject
            {
                ["isSuccess"] = true,
                ["msg"] = "",
                ["data"] = new JsonObject
                {
                    ["reviewId"] = stored.ReviewId,
                    ["timestamp"] = (int)Math.Clamp(stored.CreatedAt.ToUnixTimeSeconds(), int.MinValue, int.MaxValue),
                },
            };
            await HttpBits.PlainAsync(context, StatusCodes.Status200OK, state.Cipher.Encrypt(answer.ToJsonString()));
        }
    }

    private static async Task KeepRefusalAsync(ServiceState state, ReviewSubmission submission, DateTimeOffset now, string reason)
    {
        // A failure to record is logged and swallowed, so that the caller can still send the
        // refusal to the client.
        try
        {
            await state.Reviews.RecordRefusalAsync(submission, now, reason, CancellationToken.None);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            state.Logger.LogError("Keeping a refused review failed ({Kind}).", e.GetType().Name);
        }
    }

    /// <summary>What makes two submissions the same request: device, item and the amounts, exactly as sent.</summary>
    internal static string ReplayIdentity(ReviewSubmission s)
    {
        // The separator keeps field borders apart: without it "ab" and "c" would give the same
        // text as "a" and "bc". The invariant culture keeps the numbers independent of server
        // settings. Any change to the order or format changes the identity, so repeats of reviews
        // stored earlier would no longer match.
        var text = string.Join('\u0000', s.DeviceId, s.ItemCurrency, s.ItemName,
            s.ItemValue.ToString("R", System.Globalization.CultureInfo.InvariantCulture),
            s.Amount.ToString("R", System.Globalization.CultureInfo.InvariantCulture));
        return Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(Encoding.UTF8.GetBytes(text)));
    }

    /// <summary>
    /// Plain JSON without encryption. The milliseconds are sent as a string, unlike the numeric
    /// seconds in a review answer, and "no-store" keeps caches from serving an old time.
    /// </summary>
    public static Task TimestampAsync(HttpContext context, ServiceState state)
    {
        state.Counters.Timestamp();
        var ms = state.Time.GetUtcNow().ToUnixTimeMilliseconds();
        var answer = new JsonObject { ["timestamp"] = ms.ToString(System.Globalization.CultureInfo.InvariantCulture) };
        context.Response.Headers.CacheControl = "no-store";
        return HttpBits.JsonAsync(context, StatusCodes.Status200OK, answer.ToJsonString());
    }

    /// <summary>
    /// Gives 26 characters: "RV", eight digits for the date and the first 16 of the GUID's 32 hex
    /// digits.
    /// </summary>
    private static string NewReviewId(DateTimeOffset now) =>
        "RV" + now.ToString("yyyyMMdd", System.Globalization.CultureInfo.InvariantCulture) + Guid.NewGuid().ToString("N")[..16];

    /// <summary>Reads, decrypts and parses the body; answers the transport refusal itself and returns null.</summary>
    private static async Task<JsonDocument?> ReadRequestAsync(HttpContext context, ServiceState state)
    {
        var body = await HttpBits.ReadBodyAsync(context, state.MaxRedeemBody, state.MaxDrain);
        if (body.Status == BodyStatus.TooLarge)
        {
            state.Logger.LogInformation("Refused a redeem request of more than {Limit} bytes.", state.MaxRedeemBody);
            await HttpBits.TooLargeAsync(context);
            return null;
        }
        if (body.Status == BodyStatus.Incomplete)
        {
            state.Logger.LogInformation("Dropped a redeem request whose body did not arrive whole.");
            await HttpBits.IncompleteAsync(context, body);
            return null;
        }
        var bytes = body.Bytes;

        string text;
        try
        {
            // The strict decoder throws on invalid bytes instead of quietly putting replacement
            // characters into the text.
            text = new UTF8Encoding(false, true).GetString(bytes);
        }
        catch (DecoderFallbackException)
        {
            text = "";
        }
        if (!state.Cipher.TryDecrypt(text, out var plain))
        {
            state.Logger.LogInformation("Refused a redeem request that is not Base64 of AES with our key ({Bytes} bytes).", bytes.Length);
            await HttpBits.PlainAsync(context, StatusCodes.Status400BadRequest, "invalid request body");
            return null;
        }
        try
        {
            // With duplicates disallowed, a repeated key raises the same JsonException as broken
            // syntax; the catch block below separates the two. A document that is returned belongs
            // to the caller.
            var doc = JsonDocument.Parse(plain, new JsonDocumentOptions { MaxDepth = 16, AllowDuplicateProperties = false });
            if (doc.RootElement.ValueKind == JsonValueKind.Object)
                return doc;
            // Valid JSON of another kind, such as an array, is released here and falls through to
            // the plain 400 at the end.
            doc.Dispose();
        }
        catch (JsonException)
        {
            if (HasOnlyDuplicateKeys(plain))
            {
                // Readable but ambiguous: which "amount" did the client mean? Refused in the answer format.
                await RefuseAsync(context, state, "the request repeats a key");
                return null;
            }
        }
        state.Logger.LogInformation("Refused a redeem request whose decrypted text is not a JSON object.");
        await HttpBits.PlainAsync(context, StatusCodes.Status400BadRequest, "invalid request body");
        return null;
    }

    /// <summary>
    /// Parses again with the same depth limit but with duplicates allowed, so success means that
    /// repeated keys were the only obstacle. {"amount":1,"amount":2} gives true; a cut-off
    /// {"amount": fails again and gives false.
    /// </summary>
    private static bool HasOnlyDuplicateKeys(string plain)
    {
        try
        {
            using var loose = JsonDocument.Parse(plain, new JsonDocumentOptions { MaxDepth = 16 });
            return loose.RootElement.ValueKind == JsonValueKind.Object;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    /// <summary>
    /// The message goes both to the log and to the client, so it must suit both. The status is 200;
    /// the refusal shows only in the decrypted "isSuccess".
    /// </summary>
    private static Task RefuseAsync(HttpContext context, ServiceState state, string message)
    {
        state.Logger.LogInformation("Refused a redeem request: {Reason}.", message);
        var answer = new JsonObject { ["isSuccess"] = false, ["msg"] = message };
        return HttpBits.PlainAsync(context, StatusCodes.Status200OK, state.Cipher.Encrypt(answer.ToJsonString()));
    }
}
