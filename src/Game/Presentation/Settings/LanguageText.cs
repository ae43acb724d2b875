using Engine;
using MoneyTree.Presentation.UI;

namespace MoneyTree.Presentation.Settings;

/// <summary>Replaces the text of the object's text element by the language text of <see cref="key"/>.</summary>
public class Language_Text : BaseBehaviour
{
    public string key = "";

    protected override void Awake()
    {
        if (string.IsNullOrEmpty(key)) return;
        var text = GetComponent<Text>();
        if (text != null) text.Value = LanguageManager.Instance.GetText(key);
    }
}

/// <summary>The same for a text element that shows colour and size tags.</summary>
public class Language_RichText : BaseBehaviour
{
    public string key = "";

    protected override void Awake()
    {
        if (string.IsNullOrEmpty(key)) return;
        var text = GetComponent<Text>();
        if (text == null) return;
        text.RichText = true;
        text.Value = LanguageManager.Instance.GetText(key);
    }
}
