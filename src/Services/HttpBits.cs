using System.Text;
using Microsoft.AspNetCore.Http;

namespace Services;

internal enum BodyStatus
{
    Ok,
    TooLarge,
    /// <summary>The body ended early, came too slowly or was malformed; never answered as a success.</summary>
    Incomplete,
}

internal readonly record struct Body(BodyStatus Status, byte[] Bytes, int FailureStatus = 0);

internal static class HttpBits
{
    /// <summary>
    /// Reads the whole body up to <paramref name="limit"/> bytes. Past the limit the rest is read
    /// and thrown away, up to <paramref name="drainLimit"/> bytes in all, so a client that writes its
    /// whole body before reading gets the 413 instead of a broken pipe.
    /// </summary>
    public static async Task<Body> ReadBodyAsync(HttpContext context, int limit, long drainLimit)
    {
        if (context.Request.ContentLength is long declared && declared > drainLimit)
            return new Body(BodyStatus.TooLarge, []);
        var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        long total = 0;
        try
        {
            while (true)
            {
                var read = await context.Request.Body.ReadAsync(chunk, context.RequestAborted).ConfigureAwait(false);
                if (read == 0)
                    break;
                total += read;
                if (total > drainLimit)
                    return new Body(BodyStatus.TooLarge, []);
                if (total <= limit)
                    buffer.Write(chunk, 0, read);
            }
        }
        catch (BadHttpRequestException e)
        {
            return e.StatusCode == StatusCodes.Status413PayloadTooLarge
                ? new Body(BodyStatus.TooLarge, [])
                : new Body(BodyStatus.Incomplete, [], e.StatusCode);
        }
        catch (Exception e) when (e is IOException or OperationCanceledException)
        {
            return new Body(BodyStatus.Incomplete, [], StatusCodes.Status400BadRequest);
        }
        return total > limit ? new Body(BodyStatus.TooLarge, []) : new Body(BodyStatus.Ok, buffer.ToArray());
    }

    /// <summary>Answers a body that did not arrive whole: a 4xx and a closed connection, or just the close when the client is gone.</summary>
    public static Task IncompleteAsync(HttpContext context, Body body)
    {
        if (context.RequestAborted.IsCancellationRequested || context.Response.HasStarted)
        {
            context.Abort();
            return Task.CompletedTask;
        }
        context.Response.Headers.Connection = "close";
        var status = body.FailureStatus is >= 400 and < 500 ? body.FailureStatus : StatusCodes.Status400BadRequest;
        return PlainAsync(context, status, "incomplete request body");
    }

    public static Task PlainAsync(HttpContext context, int status, string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        context.Response.StatusCode = status;
        context.Response.ContentType = "text/plain; charset=utf-8";
        context.Response.ContentLength = bytes.Length;
        return context.Response.Body.WriteAsync(bytes, context.RequestAborted).AsTask();
    }

    public static Task JsonAsync(HttpContext context, int status, string json)
    {
        context.Response.StatusCode = status;
        context.Response.ContentType = "application/json; charset=utf-8";
        return context.Response.WriteAsync(json, Encoding.UTF8, context.RequestAborted);
    }

    public static Task TooLargeAsync(HttpContext context)
    {
        context.Response.Headers.Connection = "close";
        return PlainAsync(context, StatusCodes.Status413PayloadTooLarge, "request body too large");
    }
}
