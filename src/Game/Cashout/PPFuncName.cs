namespace MoneyTree.Cashout;

/// <summary>The reward event names the main screen asks for cash rewards with; the redeem configuration is keyed by them.</summary>
public static class PPFuncName
{
    public static readonly string FreePP = "FreePP";
    public static readonly string FixPP = "FixPP";
    public static readonly string ClickPP = "ClickPP";
    public static readonly string Clickam = "Clickam";
    public static readonly string BranchePP = "BranchePP";
    public static readonly string LevelPP = "LevelPP";
    public static readonly string LevelAM = "LevelAM";
    public static readonly string RainPP = "RainPP";
    public static readonly string PP_500 = "GoodsPP1";
    public static readonly string PP_1000 = "GoodsPP2";
    public static readonly string PP_2000 = "GoodsPP3";
    public static readonly string ThemePP = "ThemePP";
    public static readonly string FlyPP = "FlyPP";
    public static readonly string SignPP = "SignPP";
    public static readonly string LightPP = "LightPP";
    public static readonly string LightAM = "LightAM";

    /// <summary>All sixteen, in declaration order.</summary>
    public static readonly IReadOnlyList<string> All =
    [
        FreePP, FixPP, ClickPP, Clickam, BranchePP, LevelPP, LevelAM, RainPP,
        PP_500, PP_1000, PP_2000, ThemePP, FlyPP, SignPP, LightPP, LightAM,
    ];
}

/// <summary>The wallet a balance belongs to (and the coins of a collect panel fly to).</summary>
public enum WalletType
{
    PayPal = 0,
    Amazon = 1,
}
