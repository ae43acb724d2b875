using Engine;

namespace MoneyTree.Presentation.UI;

/// <summary>The dimming mask under a panel; fades with it.</summary>
public sealed class UIMask : Behaviour
{
    private readonly List<Tween> tweeners = new();

    public void FadeIn(float _time)
    {
        var group = Group();
        group.Alpha = 0;
        tweeners.Add(group.FadeTo(1, _time));
    }

    public void FadeOut(float _time) => tweeners.Add(Group().FadeTo(0, _time));

    private CanvasGroup Group() => GetComponent<CanvasGroup>() ?? AddComponent<CanvasGroup>();

    protected override void OnDestroy()
    {
        foreach (var t in tweeners) t.Kill(complete: false);
        tweeners.Clear();
    }
}

/// <summary>Turns a click on the mask into the panel's close.</summary>
public sealed class MaskClick : Behaviour, IPointerClickHandler
{
    public event Action? Clicked;

    public void OnPointerClick(PointerEventData eventData) => Clicked?.Invoke();
}
