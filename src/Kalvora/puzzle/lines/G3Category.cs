/*
 * Shows one category's difficulty stars, progress and lock state, and reports presses on it. Init
 * stores the id and total and then fills the stars, label and bar through the setters, while
 * SetIsUnLock switches the lock look separately. OnClick reads that lock state to choose between a
 * toast and passing this component to G3MapData's handler.
 */
using System.Numerics;
using Kalvora.Platform.Core;
using Kalvora.Platform.Render;
using Kalvora.Platform.UI;
using Kalvora.Puzzle.Core;
using Kalvora.Puzzle.Hub;

namespace Kalvora.Puzzle.Lines;

/// <summary>One category button of the level list: stars, name, progress label and bar; locked ones are greyed.</summary>
public class G3Category : Component
{
    public const int STAR_WIDTH = 35;

    public SceneObject Img_Star;
    public Image Img_bg;
    public Image Progress;
    public LanguageComponent Desc;
    public Text Label;
    public Color[] colors = { Color.White, Color.Hex("#B9B6D3") };
    public int m_id;
    public int m_fullNum;
    public bool m_isActivity = true;
    public SceneObject m_lock;

    public int Id => m_id;
    public int FullNum => m_fullNum;
    public bool IsActivity => m_isActivity;

    public void Init(int id, int lv, int num, int maxnum, string desc)
    {
        m_id = id;
        // Stored before SetLabel runs, because the label prints it as the total.
        m_fullNum = maxnum;
        SceneObject.Name = "Category" + id;
        SetImgStar(lv);
        SetLabel(num);
        if (Desc != null)
        {
            Desc.m_id = desc;
            Desc.Set();
        }
        // A total of zero gives an empty bar instead of a division by zero; the cast keeps the
        // fraction, so 3 of 12 gives 0.25.
        SetProgress(maxnum == 0 ? 0 : num / (float)maxnum);
    }

    public void SetImgStar(int star)
    {
        // A count outside 0 to 5 leaves the stars as they were.
        if (star < 0 || star > 5 || Img_Star == null) return;
        for (int i = 1; i <= 5; i++)
        {
            var image = Img_Star.Transform.Find("img_star_" + i)?.SceneObject;
            if (image == null) continue;
            image.SetActive(i <= star);
            // Shifts the row left by 17 (35 / 2 in whole numbers) per extra star to centre it:
            // three stars land at -34, 1 and 36.
            if (i <= star) image.RectTransform.AnchoredPosition = new Vector2((i - 1) * STAR_WIDTH - (star - 1) * (STAR_WIDTH / 2), 0);
        }
    }

    public void SetLabel(int num)
    {
        if (Label != null) Label.Value = string.Format("{0}/{1}", num, m_fullNum);
    }

    public void SetProgress(float perc)
    {
        if (Progress != null) Progress.FillAmount = Math.Clamp(perc, 0f, 1f);
    }

    public void SetIsUnLock(bool unlocked)
    {
        m_isActivity = unlocked;
        if (Img_bg != null) Img_bg.Color = colors[unlocked ? 0 : 1];
        m_lock?.SetActive(!unlocked);
    }

    /// <summary>
    /// Stores the total only; the label and bar keep their old values until SetLabel and
    /// SetProgress are called.
    /// </summary>
    public void SetMaxNum(int num) => m_fullNum = num;

    public void OnClick()
    {
        if (!m_isActivity) ToastManager.Show("TXT_NO_50055", true);
        else G3MapData.GetInstance()?.DoClickLvHandler?.Invoke(this);
        // Plays for locked and unlocked categories alike.
        AudioManager.GetInstance()?.PlayEffect("sound_eff_button");
    }
}
