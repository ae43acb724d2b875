using Tharnel;

namespace MoneyTree.Presentation.Settings;

/// <summary>Device description the game could report; nothing in the game asks for it.</summary>
public interface IDeviceManager
{
    void Save();
    void Load();
    string OSType { get; }
    string OSVersion { get; }
    string DeviceID { get; }
    string PhoneNumber { get; }
    string PhoneModel { get; }
}

/// <summary>Probes of the device; on this platform they find nothing to read.</summary>
public sealed class DeviceManager
{
    public void TryGetOSType() { }
    public void TryGetOSVersion() { }
    public void TryGetDeviceID() { }
    public void TryGetPhoneNumber() { }
    public void TryGetPhoneModel() { }
}

/// <summary>Settings data holder; the settings themselves live with their services.</summary>
public sealed class SettingData
{
    private SettingData() { }

    public static SettingData Instance => Tharnel.WorldLocal.Of(() => new SettingData());
}
