using System.Collections;
using Engine;
using MoneyTree.Frame;

namespace MoneyTree.Presentation.UI;

public interface IUIPanelBase
{
    object? Result { get; set; }
    void InitMask(GameObject _maskObj, bool _clickDisappear);
    void SetMaskColor(Color _color);
    void FadeIn(float _time);
    void FadeInMask(float _time);
    void FadeOut(float _time);
    Routine? WaitClose();
    bool IsRunning();
    void Init(object? _param);
    void InitCallback(Action<object?>? _callback);
    void Close();
}

/// <summary>
/// Base of every panel: receives its input value in <see cref="Init"/>, holds a result, and on
/// <see cref="Close"/> destroys itself and its mask and hands the result to its opener.
/// </summary>
public class UIPanelBase : BaseBehaviour, IUIPanelBase
{
    protected GameObject? mask;
    protected bool m_running = true;
    protected Action<object?>? m_closedCallback;

    public virtual object? Result { get; set; }

    /// <summary>The mask object under this panel, if any.</summary>
    public GameObject? Mask => mask;

    /// <summary>Whether the back key closes this panel when it is the top one.</summary>
    public virtual bool ClosesOnBack => true;

    /// <summary>What the back key does to this panel when it is on top: close it.</summary>
    public virtual void OnBack() => Close();

    public virtual void Init(object? _param) { }

    public void InitCallback(Action<object?>? _callback) => m_closedCallback = _callback;

    public virtual void InitMask(GameObject _maskObj, bool _clickDisappear)
    {
        mask = _maskObj;
        if (!_clickDisappear) return;
        var click = _maskObj.GetComponent<MaskClick>() ?? _maskObj.AddComponent<MaskClick>();
        click.Clicked += Close;
    }

    public virtual void SetMaskColor(Color _color)
    {
        var image = mask?.GetComponent<Image>();
        if (image != null) image.Color = _color;
    }

    public virtual void FadeIn(float _time)
    {
        FadeInMask(_time);
        var group = Group();
        group.Alpha = 0;
        SetTweenAutoDestory(group.FadeTo(1, _time));
    }

    public virtual void FadeInMask(float _time) => mask?.GetComponent<UIMask>()?.FadeIn(_time);

    /// <summary>True once the panel has begun to fade out on its way to closing.</summary>
    public bool IsLeaving { get; private set; }

    public virtual void FadeOut(float _time)
    {
        IsLeaving = true;
        UIManager.Instance.RefreshMasks();
        mask?.GetComponent<UIMask>()?.FadeOut(_time);
        SetTweenAutoDestory(Group().FadeTo(0, _time).OnComplete(Close));
    }

    private CanvasGroup Group() => GetComponent<CanvasGroup>() ?? AddComponent<CanvasGroup>();

    /// <summary>A routine handle that ends once the panel is closed; read <see cref="Result"/> after it.</summary>
    public virtual Routine? WaitClose() => GI.RoutineMgr?.StartRoutine(WaitWhileRunning());

    private IEnumerator WaitWhileRunning()
    {
        while (IsRunning()) yield return null;
    }

    public virtual bool IsRunning() => m_running;

    public virtual void Close()
    {
        // A second close (a click racing a fade-out) must not report the result twice.
        if (!m_running) return;
        m_running = false;
        UIManager.Instance.Forget(this);
        GameObject.Destroy(GameObject);
        if (mask != null) GameObject.Destroy(mask);
        m_closedCallback?.Invoke(Result);
    }
}
