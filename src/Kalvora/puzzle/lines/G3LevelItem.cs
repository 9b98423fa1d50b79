/*
 * Draws one level button and forwards presses on it to G3MapData's handler, passing itself so the
 * receiver can read its number, index and key. Init and SetCheckpointStatus each store their
 * values and then call UpdateUI, so either may come first.
 */
using Kalvora.Platform.Core;
using Kalvora.Platform.Render;
using Kalvora.Platform.UI;

namespace Kalvora.Puzzle.Lines;

/// <summary>One level button of a category's grid; a locked one ignores presses.</summary>
public class G3LevelItem : Component
{
    public Text m_text;
    public Image m_image;
    public Color[] m_colors = { Color.White, Color.Hex("#B9B6D3") };
    public int number;
    public int index;
    public string key = "";
    /// <summary>
    /// False until SetCheckpointStatus says otherwise, so a button that has only been through Init
    /// is drawn locked.
    /// </summary>
    public bool activity;
    public SceneObject m_lock;

    public int Number => number;
    public int Index => index;
    public string Key => key;

    protected internal override void OnCreate() => GetComponent<Button>()?.OnClick.AddListener(OnClick);

    public void Init(int num, int idx, string key)
    {
        number = num;
        index = idx;
        this.key = key;
        SceneObject.Name = "Level" + num;
        UpdateUI();
    }

    public void SetCheckpointStatus(bool unlocked)
    {
        activity = unlocked;
        UpdateUI();
    }

    public void UpdateUI()
    {
        if (m_text != null) m_text.Value = number.ToString();
        if (m_image != null) m_image.Color = m_colors[activity ? 0 : 1];
        // Number and lock exclude each other: a locked button hides its text and shows the lock.
        m_text?.SceneObject.SetActive(activity);
        m_lock?.SetActive(!activity);
    }

    public void OnClick()
    {
        if (!activity) return;
        G3MapData.GetInstance()?.DoClickCheckPointHandler?.Invoke(this);
    }
}
