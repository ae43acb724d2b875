using System.Globalization;
using Newtonsoft.Json;
using Engine;
using Tharnel;
using MoneyTree.Presentation.UI;
using MoneyTree.Redeem;
using MoneyTree.TreeScreen;
using MoneyTree.UiKit;

namespace MoneyTree.Rewards;

/// <summary>One row of the daily-task list.</summary>
public class DailyTaskData
{
    public int id;
    public string target = "";
    public string icon = "";
    public string title = "";
    public int curProgress;
    public int totalProgress;
    /// <summary>1 once the reward has been taken.</summary>
    public int checkReward;
}

/// <summary>
/// Today's daily tasks, counted from play: each task counts one kind of action and pays a
/// PayPal reward once finished. The progress starts afresh when the server day changes and
/// lives in the preferences (written crash-safely), so a restart keeps it.
/// </summary>
public sealed class DailyTaskBook
{
    public const string PrefKey = "dailyTaskStr";

    /// <summary>The tasks of every day: what they count, how many, and how they read.</summary>
    public static readonly (PlayProgress Kind, int Total, string Title, string Target, string Icon)[] Tasks =
    [
        (PlayProgress.Tap, 50, "Tap the money tree", "Tap 50 times", TreeArt.Coin),
        (PlayProgress.Upgrade, 10, "Upgrade your tree", "Buy 10 levels", TreeArt.IconUpgrade),
        (PlayProgress.AdvertWatched, 3, "Watch videos", "Watch 3 videos", TreeArt.IconVideo),
        (PlayProgress.RainUsed, 1, "Make it rain", "Use the rain once", TreeArt.IconRain),
        (PlayProgress.SignIn, 1, "Daily sign-in", "Sign in today", "Rewards/Calendar"),
    ];

    /// <summary>The stored form.</summary>
    public sealed class State
    {
        public string day = "";
        public int[] progress = new int[Tasks.Length];
        public int[] claimed = new int[Tasks.Length];
    }

    private State? _state;

    /// <summary>Raised after today's progress or claims change, so an open list can show them at once.</summary>
    public event Action? Changed;

    public static DailyTaskBook Instance => Tharnel.WorldLocal.Of(() => new DailyTaskBook());

    /// <summary>Today's state, started afresh on a new day (a clock moved back keeps the later day's).</summary>
    public State Today(string today)
    {
        var s = _state ??= Load();
        if (RewardDay.Number(today) > RewardDay.Number(s.day))
        {
            s = _state = new State { day = today };
            Save(s);
            Changed?.Invoke();
        }
        return s;
    }

    public State Today() => Today(RewardDay.Instance.Today);

    public void Record(PlayProgress kind, int count = 1)
    {
        if (count <= 0) return;
        var s = Today();
        bool changed = false;
        for (int i = 0; i < Tasks.Length; i++)
        {
            if (Tasks[i].Kind != kind || s.progress[i] >= Tasks[i].Total) continue;
            s.progress[i] = Math.Min(Tasks[i].Total, s.progress[i] + count);
            changed = true;
        }
        if (!changed) return;
        Save(s);
        Changed?.Invoke();
    }

    public void MarkClaimed(int id)
    {
        var s = Today();
        if (id < 0 || id >= Tasks.Length || s.claimed[id] == 1) return;
        s.claimed[id] = 1;
        Save(s);
        Changed?.Invoke();
    }

    /// <summary>A finished task whose reward has not been taken.</summary>
    public bool AnyClaimable()
    {
        var s = Today();
        for (int i = 0; i < Tasks.Length; i++)
            if (s.claimed[i] == 0 && s.progress[i] >= Tasks[i].Total) return true;
        return false;
    }

    public List<DailyTaskData> ToTaskData()
    {
        var s = Today();
        var list = new List<DailyTaskData>(Tasks.Length);
        for (int i = 0; i < Tasks.Length; i++)
            list.Add(new DailyTaskData
            {
                id = i,
                target = Tasks[i].Target,
                icon = Tasks[i].Icon,
                title = Tasks[i].Title,
                curProgress = s.progress[i],
                totalProgress = Tasks[i].Total,
                checkReward = s.claimed[i],
            });
        return list;
    }

    /// <summary>Drops the cached copy, so the next read comes from the preferences.</summary>
    public void Reload() => _state = null;

    private static State Load()
    {
        string text = PlayerPrefs.GetString(PrefKey, "");
        if (text.Length == 0) return new State();
        try
        {
            var s = JsonConvert.DeserializeObject<State>(text);
            if (s != null && s.progress?.Length == Tasks.Length && s.claimed?.Length == Tasks.Length) return s;
        }
        catch (JsonException) { }
        EngineLog.Warning("daily tasks unreadable; today's tasks start afresh");
        return new State();
    }

    private static void Save(State s) => PlayerPrefs.SetString(PrefKey, JsonConvert.SerializeObject(s));
}

/// <summary>Counts the play actions into today's daily tasks while the tree screen lives.</summary>
public sealed class DailyTaskTracker : BaseBehaviour
{
    // In Start: while the scene is being built its event hub is not yet the current one.
    protected override void Start() =>
        AddEvent(typeof(PlayProgressEvent), e =>
        {
            var p = (PlayProgressEvent)e;
            DailyTaskBook.Instance.Record(p.kind, p.count);
        });
}

/// <summary>The daily-task list panel.</summary>
public sealed class DailyTask : UIPanelBase
{
    public const string EmptyWarning = "pp卡日常任务数据为空";
    public const float RowHeight = 224f;

    public Button? closeBtn;
    public GameObject? itemParent;
    public GameObject? itemObj;
    public readonly List<DailyTaskData> taskData = new();
    public readonly List<DailyTaskItem> rows = new();

    protected override void Awake()
    {
        closeBtn?.OnClick.AddListener(OnCloseBtnClick);
        itemObj?.SetActive(false);
    }

    private DailyTaskBook? m_book;

    /// <summary>A list of tasks to show, or the book of today's tasks, which the rows then follow live.</summary>
    public override void Init(object? _param)
    {
        if (_param is DailyTaskBook book)
        {
            m_book = book;
            book.Changed += Refresh;
            taskData.AddRange(book.ToTaskData());
        }
        else if (_param is IEnumerable<DailyTaskData> list) taskData.AddRange(list);
        if (taskData.Count == 0)
        {
            EngineLog.Warning(EmptyWarning);
            return;
        }
        SetData();
    }

    /// <summary>Unclaimed before claimed; among them the further along first (ties keep their order).</summary>
    public static List<DailyTaskData> Sorted(IEnumerable<DailyTaskData> tasks)
    {
        var list = tasks.ToList();
        foreach (var t in list)
            if (t.curProgress > t.totalProgress) t.curProgress = t.totalProgress;
        return list.OrderBy(t => t.checkReward).ThenByDescending(Ratio).ToList();
    }

    private static float Ratio(DailyTaskData t) => t.totalProgress > 0 ? t.curProgress / (float)t.totalProgress : 0f;

    public void SetData()
    {
        var sorted = Sorted(taskData);
        taskData.Clear();
        taskData.AddRange(sorted);
        if (itemObj == null || itemParent == null) return;
        foreach (var row in rows) if (!row.IsDestroyed) GameObject.Destroy(row.GameObject);
        rows.Clear();
        for (int i = 0; i < taskData.Count; i++)
        {
            var copy = GameObject.Instantiate(itemObj, itemParent);
            if (copy == null) continue;
            copy.SetActive(true);
            copy.Transform.AnchoredPosition = new System.Numerics.Vector2(0, -RowHeight / 2 - i * RowHeight);
            var row = copy.GetComponent<DailyTaskItem>();
            if (row == null) continue;
            row.SetData(taskData[i]);
            rows.Add(row);
        }
        PPUtility.SetHeight(itemParent, RowHeight * taskData.Count);
    }

    /// <summary>Each row takes the book's progress in place; the order stays, so nothing jumps under the finger.</summary>
    public void Refresh()
    {
        if (m_book == null || IsDestroyed) return;
        var today = m_book.ToTaskData().ToDictionary(t => t.id);
        foreach (var row in rows)
        {
            if (row.IsDestroyed || row.data == null || !today.TryGetValue(row.data.id, out var t)) continue;
            row.data.curProgress = Math.Min(t.curProgress, t.totalProgress);
            row.data.checkReward = t.checkReward;
            row.SetData(row.data);
        }
    }

    public void OnCloseBtnClick() => Close();

    protected override void OnDestroy()
    {
        if (m_book != null) m_book.Changed -= Refresh;
        base.OnDestroy();
    }
}

/// <summary>One daily task: its progress and, once finished, the button that takes its PayPal reward.</summary>
public sealed class DailyTaskItem : Behaviour, IRdmPPAdsPlayer
{
    public const string RewardText = "$5";
    public const int RewardDollars = 5;

    public Text? targetText;
    public Image? iconImage;
    public Text? titleText;
    public Image? progressSlider;
    public Text? progressText;
    public Button? getBtn;
    public Text? ppCountText;
    public GameObject? ppIcon;
    public GameObject? checkImage;
    public DailyTaskData? data;

    protected override void Awake()
    {
        getBtn?.OnClick.AddListener(OnGetBtnClick);
        if (getBtn != null) RefusalHint.On(getBtn.GameObject, () => data == null ? null : ClaimRefusals.Task(data.curProgress, data.totalProgress, data.checkReward == 1));
    }

    public void SetData(DailyTaskData _data)
    {
        data = _data;
        RewardLook.SetButton(getBtn, false);
        float ratio = _data.totalProgress > 0 ? _data.curProgress / (float)_data.totalProgress : 0f;
        if (ratio >= 1)
        {
            RewardLook.SetButton(getBtn, true);
            SetProgressText(_data.totalProgress, _data.totalProgress);
            ratio = 1;
        }
        else if (ratio < 0) ratio = 0;
        else SetProgressText(_data.curProgress, _data.totalProgress);
        if (iconImage != null)
        {
            iconImage.Sprite = PPUtility.LoadSourceSprite(_data.icon);
            if (iconImage.Sprite != null) iconImage.SetNativeSize();
        }
        // The promised "$5" stays while the rules pay it; otherwise the row says what a claim pays.
        if (ppCountText != null) ppCountText.Value = RewardPreview.Label(RewardDollars, RewardPreview.Of(PPCurrencyCofig.coin, PPWidgetConfig.TaskEvent));
        if (targetText != null) targetText.Value = _data.target;
        if (titleText != null) titleText.Value = _data.title;
        if (progressSlider != null) progressSlider.FillAmount = ratio;
        CheckReward(_data.checkReward == 1);
    }

    private void SetProgressText(int cur, int total)
    {
        if (progressText != null) progressText.Value = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", cur, total);
    }

    public void CheckReward(bool check)
    {
        getBtn?.GameObject.SetActive(!check);
        ppCountText?.GameObject.SetActive(!check);
        ppIcon?.SetActive(!check);
        checkImage?.SetActive(check);
        if (progressSlider != null && progressSlider.FillAmount >= 1) RewardLook.SetButton(getBtn, !check);
    }

    public void OnGetBtnClick()
    {
        if (data == null || data.checkReward == 1) return;
        RewardGateway.Send(this, PPCurrencyCofig.coin, PPWidgetConfig.TaskEvent);
    }

    public void OnCollectAdFinish(bool bSuc)
    {
        if (bSuc) Taken();
    }

    public void OnNoThanks() { }

    public void ShowNopop(string currency, float value, Action animEndCallback)
    {
        animEndCallback?.Invoke();
        Taken();
    }

    private void Taken()
    {
        if (data == null) return;
        data.checkReward = 1;
        DailyTaskBook.Instance.MarkClaimed(data.id);
        if (!IsDestroyed) CheckReward(true);
    }
}
