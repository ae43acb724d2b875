using Engine;

namespace MoneyTree.Frame;

/// <summary>
/// Holds back the start of both SDK layers until their server addresses are known. The window
/// draws its first frames while the embedded services start beside it; the loading screen polls
/// this gate and starts the hub once it opens. Anything else that needs the hub first waits for it.
/// </summary>
public sealed class SdkAddressGate : IWorldSystem
{
    private readonly Func<bool> _answered;
    private readonly Action<bool> _apply;

    /// <param name="answered">Whether the services have answered (started or failed); must not block.</param>
    /// <param name="apply">Applies the addresses; true waits for the services' answer, false goes on without them.</param>
    public SdkAddressGate(Func<bool> answered, Action<bool> apply)
    {
        _answered = answered;
        _apply = apply;
    }

    public bool IsOpen { get; private set; }

    /// <summary>Opens the gate if the services have answered; never blocks.</summary>
    public bool TryOpen()
    {
        if (!IsOpen && _answered()) Open(wait: true);
        return IsOpen;
    }

    /// <summary>Opens the gate now: waiting for the services' answer, or giving up on them for this start.</summary>
    public void Open(bool wait)
    {
        if (IsOpen) return;
        IsOpen = true;
        _apply(wait);
    }

    /// <summary>True when the current world has no gate or its gate is open; never blocks.</summary>
    public static bool TryOpenCurrent() => World.Current.FindSystem<SdkAddressGate>()?.TryOpen() ?? true;

    /// <summary>Waits for the addresses if they are still coming: for a first use of the SDKs outside the loading screen.</summary>
    public static void OpenCurrent(bool wait = true) => World.Current.FindSystem<SdkAddressGate>()?.Open(wait);
}
