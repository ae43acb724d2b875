using Engine;

namespace MoneyTree.Presentation.Audio;

/// <summary>Gives the button on the same object the click sound.</summary>
public sealed class ClickBtnMusic : Behaviour
{
    protected override void Awake() =>
        GetComponent<Button>()?.OnClick.AddListener(() => AudioManager.Instance?.PlayOneShot(AudioConfig.Sound_1));
}
