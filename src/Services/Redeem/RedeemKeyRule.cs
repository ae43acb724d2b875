// Compiled into both the game and the services, so both accept exactly the same keys.
internal static class RedeemKeyRule
{
    /// <summary>The environment variable both the game and the standalone server read the key from.</summary>
    public const string Variable = "MONEYTREE_REDEEM_KEY";

    public const string Explanation = "The redeem key must be 16 printable ASCII characters without spaces.";

    /// <summary>16 printable ASCII characters, no space: the UTF-8 bytes are the AES-128 key.</summary>
    public static bool IsValid(string? key) =>
        key is { Length: 16 } && key.All(c => c is > ' ' and < (char)127);
}
