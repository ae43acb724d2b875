using System.Security.Cryptography;
using System.Text;

namespace Services;

/// <summary>
/// The redeem wire cipher: AES-128 in ECB mode with PKCS7 padding over UTF-8 text, carried as Base64.
/// ECB is what the game client speaks; it is kept only for that protocol.
/// </summary>
public sealed class RedeemCipher
{
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);
    private readonly byte[] _key;

    public RedeemCipher(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        var bytes = Encoding.UTF8.GetBytes(key);
        if (bytes.Length != 16)
            throw new ArgumentException("The key must give exactly 16 bytes in UTF-8.", nameof(key));
        _key = bytes;
    }

    public string Encrypt(string plainText)
    {
        ArgumentNullException.ThrowIfNull(plainText);
        using var aes = Aes.Create();
        aes.Key = _key;
        var cipher = aes.EncryptEcb(Encoding.UTF8.GetBytes(plainText), PaddingMode.PKCS7);
        return Convert.ToBase64String(cipher);
    }

    /// <summary>Reverses <see cref="Encrypt"/>; false for anything that is not Base64 of a valid ciphertext of UTF-8 text.</summary>
    public bool TryDecrypt(string base64Text, out string plainText)
    {
        plainText = "";
        if (string.IsNullOrWhiteSpace(base64Text))
            return false;
        var trimmed = base64Text.Trim();
        var buffer = new byte[trimmed.Length];
        if (!Convert.TryFromBase64String(trimmed, buffer, out var length) || length == 0 || length % 16 != 0)
            return false;
        try
        {
            using var aes = Aes.Create();
            aes.Key = _key;
            var plain = aes.DecryptEcb(buffer.AsSpan(0, length), PaddingMode.PKCS7);
            plainText = StrictUtf8.GetString(plain);
            return true;
        }
        catch (CryptographicException)
        {
            return false;
        }
        catch (DecoderFallbackException)
        {
            return false;
        }
    }
}
