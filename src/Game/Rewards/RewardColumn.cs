using System.Globalization;
using Engine;
using MoneyTree.Economy;
using MoneyTree.Presentation.UI;
using MoneyTree.Redeem;
using MoneyTree.TreeScreen;

namespace MoneyTree.Rewards;

/// <summary>The keys of the key boxes: three free keys on the first visit of each server day; more by video inside the panel.</summary>
public static class KeyBoxKeys
{
    public const string DateKey = "keyBoxDateKey";

    public static bool FreeToday(string today) => !RewardDay.IsUsed(PlayerPrefs.GetString(DateKey, ""), today);

    /// <summary>The keys to open the panel with: three the first time today, none after.</summary>
    public static int Take(string today)
    {
        if (!FreeToday(today)) return 0;
        PlayerPrefs.SetString(DateKey, today);
        return PPBoxReward.KeysPerFill;
    }

    /// <summary>The panel's parameter for the player's level (the collect power level).</summary>
    public static Dictionary<string, object> Param(int keys) => new()
    {
        ["keyCount"] = keys,
        ["curLevel"] = Math.Max(0, DataManager.Instance.curClickLevel - 1),
    };
}

/// <summary>What the reward column offers, top to bottom.</summary>
public enum RewardEntryKind
{
    SignIn = 0,
    DailyCash = 1,
    Spin = 2,
    Tasks = 3,
    Goals = 4,
    Boxes = 5,
    Phone = 6,
}

/// <summary>
/// The column of reward entries down the left edge of the tree screen, shown while the cash
/// layer is open. Each entry opens its panel; a badge marks the ones with something to claim.
/// It also hosts the sign-in strip and counts play into the daily tasks.
/// </summary>
public sealed class RewardColumn : BaseBehaviour
{
    public const float BadgeSeconds = 0.5f;

    /// <summary>How often the day is asked again, so a screen left open past midnight moves to the new day.</summary>
    public const float DaySeconds = 120f;
    public const string ComeBackText = "Come back tomorrow for more cash!";

    public GameObject? column;
    public readonly Dictionary<RewardEntryKind, GameObject> badges = new();
    public readonly Dictionary<RewardEntryKind, Button> buttons = new();
    private float m_badgeClock = BadgeSeconds;
    private float m_dayClock;
    private GamePPKCtrl? m_ppk;

    /// <summary>Adds the column to the tree screen when the reward content is registered.</summary>
    public static RewardColumn? AddTo(GameObject screen)
    {
        if (!World.Current.Resources.HasTemplate(RewardsContent.ColumnPath)) return null;
        return Resources.Instantiate(RewardsContent.ColumnPath, screen)?.GetComponent<RewardColumn>();
    }

    protected override void Awake()
    {
        foreach (var (kind, button) in buttons)
        {
            var k = kind;
            button.OnClick.AddListener(() => Open(k));
        }
        column?.SetActive(false);
    }

    protected override void Start() => RewardDay.Instance.Request(_ => m_badgeClock = BadgeSeconds, this);

    public bool IsOpen => (m_ppk ??= GamePPKCtrl.Find()) is { } ppk && ppk.IsPPOpen;

    protected override void Update()
    {
        bool open = IsOpen;
        if (column != null && column.ActiveSelf != open) column.SetActive(open);
        if (!open) return;
        m_dayClock += Time.DeltaTime;
        if (m_dayClock >= DaySeconds)
        {
            m_dayClock = 0;
            RewardDay.Instance.Request(_ => m_badgeClock = BadgeSeconds, this);
        }
        m_badgeClock += Time.DeltaTime;
        if (m_badgeClock < BadgeSeconds) return;
        m_badgeClock = 0;
        RefreshBadges();
    }

    public void RefreshBadges()
    {
        foreach (var (kind, badge) in badges)
        {
            bool on = Claimable(kind);
            if (badge.ActiveSelf != on) badge.SetActive(on);
        }
    }

    public bool Claimable(RewardEntryKind kind)
    {
        string today = RewardDay.Instance.Today;
        return kind switch
        {
            RewardEntryKind.SignIn => SignRecord.IsDue(SignRecord.Load(PPWidgetConfig.SignDataKey), today),
            RewardEntryKind.DailyCash => SginCtrl.CanClaim(DashDate(today)),
            RewardEntryKind.Spin => LuckySpin.FreeSpinToday(today),
            RewardEntryKind.Tasks => DailyTaskBook.Instance.AnyClaimable(),
            RewardEntryKind.Goals => PPAchievementPanel.AnyClaimable(),
            RewardEntryKind.Boxes => KeyBoxKeys.FreeToday(today),
            RewardEntryKind.Phone => MyReward.CanClaim(),
            _ => false,
        };
    }

    /// <summary>"yyyyMMdd" to "yyyy-MM-dd", the strip's form.</summary>
    public static string DashDate(string day) =>
        day.Length == 8 ? day[..4] + "-" + day[4..6] + "-" + day[6..] : day;

    /// <summary>Opens the entry's panel.</summary>
    public void Open(RewardEntryKind kind)
    {
        if (!IsOpen) return;
        string today = RewardDay.Instance.Today;
        switch (kind)
        {
            case RewardEntryKind.SignIn: Create(SignController.PanelPath, null); break;
            case RewardEntryKind.DailyCash: OpenStrip(today); break;
            case RewardEntryKind.Spin: Create(RewardsContent.LuckySpinPath, null); break;
            case RewardEntryKind.Tasks: Create(PPWidgetConfig.PPDailyTask, DailyTaskBook.Instance); break;
            case RewardEntryKind.Goals: Create(RewardsContent.AchievementPath, null); break;
            case RewardEntryKind.Boxes: Create(PPWidgetConfig.PPBoxReward, KeyBoxKeys.Param(KeyBoxKeys.Take(today))); break;
            case RewardEntryKind.Phone: Create(RewardsContent.PhonePrizePath, null); break;
        }
        m_badgeClock = BadgeSeconds;
    }

    private static void OpenStrip(string today)
    {
        if (!SginCtrl.CanClaim(DashDate(today)))
        {
            AlertManager.Instance.Show(ComeBackText);
            return;
        }
        var panel = Create(RewardsContent.SignStripPath, null) as SginPanel;
        if (panel?.strip == null) return;
        panel.strip.curtime = DashDate(today);
        if (!panel.strip.HadGetHeepTime()) panel.Close();
    }

    private static UIPanelBase? Create(string path, object? param) =>
        UIManager.Instance.Create(Resources.Load(path), param, PanelMaskMode.Block, null);
}
