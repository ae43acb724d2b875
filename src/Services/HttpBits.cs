using System.Text;
using Microsoft.AspNetCore.Http;

namespace Services;

internal enum BodyStatus
{
    Ok,
    TooLarge,
    Aborted,
}

internal static class HttpBits
{
    /// <summary>Reads the whole body, stopping as soon as it grows past <paramref name="limit"/> bytes.</summary>
    public static async Task<(BodyStatus Status, byte[] Bytes)> ReadBodyAsync(HttpContext context, int limit)
    {
        if (context.Request.ContentLength is long declared && declared > limit)
            return (BodyStatus.TooLarge, []);
        var buffer = new MemoryStream();
        var chunk = new byte[8192];
        try
        {
            while (true)
            {
                var read = await context.Request.Body.ReadAsync(chunk, context.RequestAborted).ConfigureAwait(false);
                if (read == 0)
                    break;
                if (buffer.Length + read > limit)
                    return (BodyStatus.TooLarge, []);
                buffer.Write(chunk, 0, read);
            }
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            return (BodyStatus.TooLarge, []);
        }
        catch (BadHttpRequestException)
        {
            return (BodyStatus.Aborted, []);
        }
        catch (IOException)
        {
            return (BodyStatus.Aborted, []);
        }
        catch (OperationCanceledException)
        {
            return (BodyStatus.Aborted, []);
        }
        return (BodyStatus.Ok, buffer.ToArray());
    }

    public static Task PlainAsync(HttpContext context, int status, string text)
    {
        context.Response.StatusCode = status;
        context.Response.ContentType = "text/plain; charset=utf-8";
        return context.Response.WriteAsync(text, Encoding.UTF8, context.RequestAborted);
    }

    public static Task JsonAsync(HttpContext context, int status, string json)
    {
        context.Response.StatusCode = status;
        context.Response.ContentType = "application/json; charset=utf-8";
        return context.Response.WriteAsync(json, Encoding.UTF8, context.RequestAborted);
    }

    public static Task TooLargeAsync(HttpContext context) =>
        PlainAsync(context, StatusCodes.Status413PayloadTooLarge, "request body too large");
}
