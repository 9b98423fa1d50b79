using Kalvora.Platform.Core;
using Kalvora.Platform.UI;
using Kalvora.Puzzle.Core;

namespace Kalvora.Puzzle.Hub;

public enum ConfirmType
{
    /// <summary>Only the confirm button.</summary>
    OK = 0,
    /// <summary>OK and cancel.</summary>
    OkAndCancel = 1,
    /// <summary>Video and cancel.</summary>
    VIDEO = 2,
    /// <summary>OK and cancel (the video offer's second look).</summary>
    VIDEO2 = 3,
}

/// <summary>The general confirmation dialog: a message, an optional value, and its buttons by type.</summary>
public class Confirm : Component
{
    public Action m_onClickOkHandle;
    public Action m_onClickCancelHandle;
    public Text m_txt_content;
    public Text m_txt_value;
    public Button m_btn_ok;
    public Button m_btn_cancel;
    public Button m_btn_confirm;
    public Button m_btn_vedio;
    public ConfirmType m_type = ConfirmType.OkAndCancel;

    protected internal override void OnEnabled() => ShowButtons();

    public void SetType(ConfirmType type)
    {
        m_type = type;
        ShowButtons();
    }

    void ShowButtons()
    {
        bool okCancel = m_type is ConfirmType.OkAndCancel or ConfirmType.VIDEO2;
        m_btn_confirm?.SceneObject.SetActive(m_type == ConfirmType.OK);
        m_btn_ok?.SceneObject.SetActive(okCancel);
        m_btn_cancel?.SceneObject.SetActive(m_type != ConfirmType.OK);
        m_btn_vedio?.SceneObject.SetActive(m_type == ConfirmType.VIDEO);
    }

    /// <summary>The message: a text id resolved in the current language, or literal text.</summary>
    public void SetText(string txt, bool isID)
    {
        if (m_txt_content == null) return;
        var language = Language.GetInstance();
        var local = m_txt_content.GetComponent<LanguageComponent>();
        if (isID && local != null) local.SetText(txt);
        else
        {
            // A literal text must not be replaced by the id the layout left when the language changes.
            if (local != null) SceneObject.Destroy(local);
            m_txt_content.Value = isID ? language.GetText(txt) : txt;
        }
        m_txt_content.Font = language.GetFont();
    }

    public void SetValue(int value)
    {
        if (m_txt_value != null) m_txt_value.Value = value.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public void SetCallFunc(Action okCallFunc, Action cancelCallFunc)
    {
        m_onClickOkHandle = okCallFunc;
        m_onClickCancelHandle = cancelCallFunc;
    }

    public void OnClickOk()
    {
        DialogManager.GetInstance()?.Close(null);
        m_onClickOkHandle?.Invoke();
    }

    public void OnClickCancel()
    {
        DialogManager.GetInstance()?.Close(null);
        m_onClickCancelHandle?.Invoke();
    }
}
