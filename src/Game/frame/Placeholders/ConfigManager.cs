using Tharnel;

public interface IConfigManager
{
}

/// <summary>Stand-in until the configuration-table reader exists; the frame only needs it to exist.</summary>
public sealed class ConfigManager : IConfigManager
{
    private ConfigManager() { }

    public static ConfigManager Instance => WorldLocal.Of(() => new ConfigManager());
}
