using Engine;
using Engine.Sdk;

/// <summary>What the desktop's simulated adverts show: a placeholder for this game.</summary>
public static class OrvexAdCreative
{
    public static readonly AdCreative ForThisGame = new(
        "Money Tree",
        "Tap the branches, grow your tree, collect the cash!",
        new Color(0.36f, 0.78f, 0.32f),
        new Color(0.05f, 0.16f, 0.09f));

    /// <summary>The mediation SDK as the desktop build runs it: the given options and this game's placeholder advert.</summary>
    public static AdMediationSdk CreateSdk(AdMediationOptions options) => new(options, new EngineAdOverlay(ForThisGame));
}
