/*
 * Checks RedeemCipher against fixed vectors, by round trips and with input or keys it must refuse.
 * Bad ciphertext is reported through the false result of TryDecrypt, while a bad key makes the
 * constructor throw.
 */
using Services;

namespace Services.Tests;

public class CipherTests
{
    // Vectors made with an outside AES tool for the key "MoneyTreeKey0001" (ECB, PKCS7).
    [Theory]
    [InlineData("{\"gameId\":\"tree\"}", "1Zw+7VHKg0LWQ+81J57pwffzXkdqI/poheBqEuRXlwQ=")]
    [InlineData("", "OSA4HbM7r9J699Q6bJvrzQ==")]
    public void Matches_known_vectors_both_ways(string plain, string base64)
    {
        var cipher = new RedeemCipher("MoneyTreeKey0001");

        Assert.Equal(base64, cipher.Encrypt(plain));
        Assert.True(cipher.TryDecrypt(base64, out var back));
        Assert.Equal(plain, back);
    }

    [Fact]
    public void Round_trips_non_ascii_text()
    {
        var cipher = new RedeemCipher("0123456789abcdef");
        const string text = "{\"msg\":\"你传的货币类型有误 é\"}";

        // These characters take more than one byte in UTF-8, so a cipher that mixed up character
        // and byte counts would fail here.
        Assert.True(cipher.TryDecrypt(cipher.Encrypt(text), out var back));
        Assert.Equal(text, back);
    }

    [Theory]
    [InlineData("")]
    [InlineData("not base64 at all!")]
    [InlineData("AAAA")] // three bytes: not a whole block
    [InlineData("1Zw+7VHKg0LWQ+81J57pwQ==")] // one block whose padding is wrong for this key
    public void Refuses_what_is_not_a_ciphertext(string text)
    {
        var cipher = new RedeemCipher("MoneyTreeKey0001");

        Assert.False(cipher.TryDecrypt(text, out var plain));
        Assert.Equal("", plain);
    }

    [Fact]
    public void A_ciphertext_of_another_key_does_not_decrypt_to_the_text()
    {
        var ours = new RedeemCipher("MoneyTreeKey0001");
        var theirs = ClientCipher.Encrypt("{\"gameId\":\"tree\",\"deviceId\":\"abc\"}", "SomeOtherKey0002");

        var ok = ours.TryDecrypt(theirs, out var plain);

        // A wrong key can by chance leave valid-looking padding, so ok alone may be true; the test
        // only rules out success together with the real text.
        Assert.False(ok && plain.Contains("deviceId"));
    }

    /// <summary>
    /// Length is counted in bytes. The last key has 32, a size AES itself accepts, yet it is
    /// refused.
    /// </summary>
    [Theory]
    [InlineData("short")]
    [InlineData("seventeen chars!!")]
    [InlineData("ключключключключ")] // 16 characters, 32 bytes
    public void Keys_must_give_sixteen_bytes(string key) =>
        Assert.Throws<ArgumentException>(() => new RedeemCipher(key));
}
