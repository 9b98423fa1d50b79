using Kalvora.Platform.Core;
using Kalvora.Platform.Shell;
using Kalvora.Platform.UI;

namespace Kalvora.Puzzle.Core;

/// <summary>Shows a text id on the text element of its object, and redraws it when the language changes.</summary>
public class LanguageComponent : Component
{
    public Text m_text;
    /// <summary>Text id, normally set by the layout.</summary>
    public string m_id = "TXT_NO_10001";
    /// <summary>Appended after the translated text.</summary>
    public string m_suffix = "";
    /// <summary>Line spacing while the language is Russian; 0 leaves the spacing alone.</summary>
    public float m_linespace_ru;
    /// <summary>Line spacing for every other language; 0 leaves the spacing alone.</summary>
    // Our texts measure line spacing as a multiple of the natural line height, so 1 is the neutral value.
    public float m_linespace_default = 1f;

    Action m_onLanguageChanged;
    bool m_subscribed;

    protected internal override void OnEnabled()
    {
        if (m_subscribed) return;
        m_text = GetComponent<Text>();
        Set();
        m_onLanguageChanged = TransformLanuage;
        Language.GetInstance().AddEvent(m_onLanguageChanged);
        m_subscribed = true;
    }

    protected internal override void OnDestroyed()
    {
        if (m_subscribed) Language.GetInstance().RemoveEvent(m_onLanguageChanged);
        m_subscribed = false;
    }

    public void SetText(string id)
    {
        m_id = id;
        Set();
    }

    public void Set()
    {
        // The text element may have been added after this component.
        if (m_text == null && SceneObject != null) m_text = GetComponent<Text>();
        if (m_text == null) return;
        var language = Language.GetInstance();
        m_text.Value = language.GetText(m_id) + m_suffix;
        m_text.Font = language.GetFont();
        float spacing = Language.StoredChoice() == (int)SystemLanguage.Russian ? m_linespace_ru : m_linespace_default;
        if (spacing != 0) m_text.LineSpacing = spacing;
    }

    public void TransformLanuage() => Set();
}
