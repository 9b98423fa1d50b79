using Kalvora.Platform.Core;
using Kalvora.Platform.Shell;
using Kalvora.Platform.UI;
using Kalvora.Puzzle.Core;

namespace Kalvora.Puzzle.Hub;

/// <summary>The language choice: seven toggles of which exactly one is on.</summary>
public class SettingLanguage : Component
{
    public const string TEMPLATE = "Prefabs/setting_language";

    /// <summary>Toggle index → language code.</summary>
    static readonly int[] Codes = { 10, 6, 41, 20, 28, 22, 30 };

    public readonly List<Toggle> m_toggles = new();
    public readonly Dictionary<int, int> m_dicts = new();
    bool m_filled;
    bool m_selecting;

    protected internal override void OnEnabled()
    {
        if (!m_filled)
        {
            m_filled = true;
            for (int i = 0; i < Codes.Length; i++) m_dicts[i] = Codes[i];
            for (int i = 0; i < m_toggles.Count; i++)
            {
                var toggle = m_toggles[i];
                toggle.OnValueChanged.AddListener(isOn => OnToggleChanged(toggle, isOn));
            }
        }
        SelectLanguage();
    }

    /// <summary>The toggle of a language code: 6 or 40 → 1, 41 → 2, 20 → 3, 28 → 4, 22 → 5, 30 → 6, else 0.</summary>
    public static int ToggleOf(int code) => code switch
    {
        6 or 40 => 1,
        41 => 2,
        20 => 3,
        28 => 4,
        22 => 5,
        30 => 6,
        _ => 0,
    };

    public void SelectLanguage()
    {
        Hide();
        int index = ToggleOf((int)Language.GetInstance().Id);
        if (index < m_toggles.Count) m_toggles[index].SetIsOnWithoutNotify(true);
    }

    public int SelectedIndex => m_toggles.FindIndex(t => t.IsOn);

    // The toggles behave as one group: turning one on turns the others off, and the one that is on
    // cannot be turned off by tapping it again.
    void OnToggleChanged(Toggle changed, bool isOn)
    {
        if (m_selecting) return;
        m_selecting = true;
        if (isOn)
        {
            foreach (var t in m_toggles) if (t != changed) t.SetIsOnWithoutNotify(false);
        }
        else if (SelectedIndex < 0) changed.SetIsOnWithoutNotify(true);
        m_selecting = false;
        if (isOn) OnClickToggle(true);
    }

    public void OnClickToggle(bool isOn)
    {
        for (int i = 0; i < m_toggles.Count; i++)
        {
            if (!m_toggles[i].IsOn || !m_dicts.TryGetValue(i, out int code)) continue;
            if ((int)Language.GetInstance().Id != code) Language.GetInstance().Set((SystemLanguage)code);
            AudioManager.GetInstance()?.PlayEffect("sound_eff_button");
        }
    }

    public void OnClickClose() => DialogManager.GetInstance()?.Close(null);

    public void Hide()
    {
        foreach (var t in m_toggles) t.SetIsOnWithoutNotify(false);
    }
}
