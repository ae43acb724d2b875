using Tharnel;

public interface IAlertManager
{
}

/// <summary>Stand-in until the alert manager exists; the frame only needs it to exist.</summary>
public sealed class AlertManager : IAlertManager
{
    private AlertManager() { }

    public static AlertManager Instance => WorldLocal.Of(() => new AlertManager());
}
