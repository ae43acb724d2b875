using System.Numerics;
using Engine;
using Tharnel;
using MoneyTree.Cashout;
using MoneyTree.Frame;

namespace MoneyTree.TreeScreen;

/// <summary>
/// Brings the flying gift out every 20 seconds (counted in fixed steps while none is out);
/// a tap on it asks for the "FlyPP" reward, and the count starts again once that flow ends.
/// </summary>
public sealed class FlyParentCtrl : Behaviour
{
    public const float Interval = 20f;
    public Button? flyBtn;
    public float timer;
    public bool isOut;
    public GamePPKCtrl? curPPK;

    private GameObject? Gift => flyBtn?.GameObject.Parent;

    protected override void Awake()
    {
        Gift?.SetActive(false);
        flyBtn?.OnClick.AddListener(ClickGift);
    }

    protected override void FixedUpdate()
    {
        if (isOut) return;
        timer += Time.DeltaTime;
        if (timer < Interval) return;
        timer = 0;
        isOut = true;
        Gift?.SetActive(true);
    }

    public void ClickGift()
    {
        Gift?.SetActive(false);
        GI.EventCtrl?.SendEvent(new FlyGiftEvent());
        curPPK ??= GamePPKCtrl.Find();
        if (curPPK == null) { isOut = false; return; }
        curPPK.OpenNewPPK(PPFuncName.FlyPP, () => isOut = false, false);
    }
}

/// <summary>The gift's flight: a closed Catmull-Rom loop through its points, one lap per <see cref="speed"/> seconds.</summary>
public sealed class FlyGift : Behaviour
{
    public GameObject? points;
    public float speed = 8f;
    private Tween _flight;
    private Vector2[] _path = [];
    protected override void Awake() => ReadPoints();

    /// <summary>Takes the points again after they moved; a gift in flight starts its lap over on the new path.</summary>
    public void ReadPoints()
    {
        if (points == null) return;
        _path = new Vector2[points.ChildCount];
        for (int i = 0; i < _path.Length; i++) _path[i] = points.GetChild(i).Transform.AnchoredPosition;
        if (GameObject.ActiveInHierarchy) OnEnable();
    }

    protected override void OnEnable()
    {
        _flight.Kill();
        if (_path.Length < 2) return;
        Transform.AnchoredPosition = _path[0];
        _flight = Transform.LocalPathTo(_path, speed, closed: true).SetEase(Ease.Linear).SetLoops(-1, LoopType.Restart);
    }

    protected override void OnDisable() => _flight.Kill();

    public bool IsFlying => _flight.IsPlaying;
}

/// <summary>
/// Keeps the gift in the lane of the page in view: the branches alternate sides, so a page whose
/// lowest branch is on the right gets the lane mirrored.
/// </summary>
public sealed class GiftLane : Behaviour
{
    public FlyGift? gift;
    private GameCtrl? _ctrl;
    private bool _mirrored;

    protected override void LateUpdate()
    {
        if (gift?.points == null) return;
        _ctrl ??= GameObject.Find("GameCtrl")?.GetComponent<GameCtrl>();
        if (_ctrl == null) return;
        bool mirrored = _ctrl.curShowPanelIndex * GameCtrl.BranchesPerPage % 2 == 1;
        if (mirrored == _mirrored) return;
        _mirrored = mirrored;
        foreach (var p in gift.points.Children)
            p.Transform.AnchoredPosition = p.Transform.AnchoredPosition with { X = -p.Transform.AnchoredPosition.X };
        gift.ReadPoints();
    }
}
