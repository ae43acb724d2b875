using Tharnel;

public interface ILanguageManager
{
}

/// <summary>Stand-in until the text lookup exists; the frame only needs it to exist.</summary>
public sealed class LanguageManager : ILanguageManager
{
    private LanguageManager() { }

    public static LanguageManager Instance => WorldLocal.Of(() => new LanguageManager());
}
