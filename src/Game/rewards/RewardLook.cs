using Engine;

/// <summary>How the reward panels show a button that cannot be pressed: greyed, not merely inert.</summary>
public static class RewardLook
{
    public static void SetButton(Button? button, bool on)
    {
        if (button == null) return;
        button.Interactable = on;
        if (button.GetComponent<Image>() is { } img) img.Sprite = Resources.LoadSprite(on ? UiSprites.ButtonPrimary : UiSprites.ButtonDisabled);
    }
}
