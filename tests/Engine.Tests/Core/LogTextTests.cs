/*
 * Tests how LogText turns unknown text or bytes into an excerpt fit for a log: one line of
 * printable ASCII, cut to a limit, with the full size added when something was left out.
 */
using System.Text;
using Engine;

namespace Engine.Tests.Core;

public sealed class LogTextTests
{
    [Theory]
    [InlineData("plain text", 80, "plain text")]
    [InlineData("a\nb\r\tc", 80, "a\\nb\\r\\tc")]
    [InlineData("say \"hi\" \\ now", 80, "say \\\"hi\\\" \\\\ now")]
    [InlineData("\u001b[31mred\u0000", 80, "\\u001b[31mred\\u0000")]
    [InlineData("caf\u00e9", 80, "caf\\u00e9")]
    [InlineData("0123456789", 4, "0123... (10 chars)")]
    [InlineData("", 10, "")]
    public void Excerpts_are_short_single_lines_of_printable_ascii(string text, int max, string expected)
    {
        Assert.Equal(expected, LogText.Excerpt(text, max));
    }

    [Fact]
    public void A_binary_body_becomes_a_short_escaped_excerpt_with_its_size()
    {
        var bytes = new byte[200_000];
        new Random(3).NextBytes(bytes);
        // The data starts with a line break and something that looks like a log entry; escaping
        // must keep it from appearing as a line of its own.
        Encoding.ASCII.GetBytes("\n12:00:00.000 [error] forged\n").CopyTo(bytes, 0);
        string shown = LogText.Excerpt(bytes, 40);
        Assert.EndsWith("... (200000 bytes)", shown, StringComparison.Ordinal);
        Assert.StartsWith("\\n12:00:00.000 [error] forged\\n", shown, StringComparison.Ordinal);
        Assert.DoesNotContain(shown, c => c < ' ' || c > '~');
        Assert.True(shown.Length < 40 * 6 + 24);
        Assert.Equal("(empty)", LogText.Excerpt(Array.Empty<byte>()));
    }
}
