using Engine;

namespace MoneyTree.Presentation.UI;

/// <summary>A short message that closes itself two seconds after it appears.</summary>
public class Alert : UIPanelBase
{
    public const float MinWidth = 500f;
    public const float MaxScreenShare = 0.56f;
    public const float ShowSeconds = 2f;

    /// <summary>How long this toast stays; set before its first frame.</summary>
    public float Seconds = ShowSeconds;

    public GameObject? bg;
    public Text? info;

    public override bool ClosesOnBack => false;

    public override void Init(object? _param)
    {
        if (info != null) info.Value = _param as string ?? "";
        if (bg == null || info == null) return;
        bg.Transform.SetSize(width: BackgroundWidth(info.PreferredWidth, Screen.Width));
    }

    /// <summary>At least 500 units; a longer text grows it up to 0.56 of the screen width.</summary>
    public static float BackgroundWidth(float textWidth, float screenWidth) =>
        textWidth < MinWidth ? MinWidth : Math.Min(textWidth, MaxScreenShare * screenWidth);

    protected override void Start() => StartOnceTimer(_ => Close(), Seconds);
}
