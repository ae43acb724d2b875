using Platform.Simulated.AdMediation;

namespace MoneyTree.Ads;

/// <summary>The mediation SDK's advert information as the service describes it.</summary>
public sealed class MaxCallback : CallbackInfo
{
    public readonly AdInfo? adinfo;

    public MaxCallback(AdInfo? adinfo) => this.adinfo = adinfo;

    /// <summary>The information of <paramref name="unitId"/> at this moment.</summary>
    public static MaxCallback For(string unitId) => new(AdMediationSdk.Current.GetAdInfo(unitId));

    public string GetNetworkFirmId() => adinfo?.NetworkName ?? "";
    public string GetNetworkPlacement() => "";
    public string GetAdSourceId() => adinfo?.AdUnitId ?? "";
    public Dictionary<string, string> GetAdditionInfo() => new();
}
