using System.Numerics;
using Kalvora.Platform.Core;
using Kalvora.Platform.Render;
using Kalvora.Platform.Render.Art;
using Kalvora.Platform.Tween;
using Kalvora.Platform.UI;
using Kalvora.Puzzle.Core;

namespace Kalvora.Puzzle.Hub;

/// <summary>
/// Stands in for a page or a game panel of the hub that is not built yet: names it, says it is on its
/// way, and leads back to the card list (its button and the back key).
/// </summary>
public class PlaceholderPage : Component
{
    public bool m_isGamePanel;

    protected internal override void OnUpdate() => Utils.BackListener(SceneObject, Return);

    public void Return()
    {
        AudioManager.GetInstance()?.PlayEffect("sound_eff_button");
        var dialogs = DialogManager.GetInstance();
        if (dialogs != null && dialogs.Top == SceneObject)
        {
            dialogs.Close(null);
            return;
        }
        if (m_isGamePanel)
        {
            GM.GetInstance().GameId = 0;
            GlobalEventHandle.EmitDoGoHome();
        }
        GlobalEventHandle.EmitClickPageButtonHandle("main", 0);
    }

    /// <summary>A full page under the top bar: a card with the page's icon and name, and a return button.</summary>
    public static SceneObject Build(Transform parent, string name, string titleId, IconKind icon, Swatch color, bool gamePanel)
    {
        var page = Ui.Node(name, parent).Fill(0, 130, 0, 0);
        page.SetActive(false);
        var card = Ui.Image("Card", page.Transform, PuzzleArt.WhiteCard()).At(Ui.Center, new Vector2(440, 560), new Vector2(0, -40));
        var glow = Ui.Image("Glow", card.Transform, PuzzleArt.Glow(), color.Light.WithAlpha(0.8f)).At(Ui.Top, new Vector2(360, 360), new Vector2(0, -40), new Vector2(0.5f, 0));
        glow.RaycastTarget = false;
        var badge = Ui.Image("Badge", card.Transform, PuzzleArt.Round(color)).At(Ui.Top, new Vector2(170, 170), new Vector2(0, 50), new Vector2(0.5f, 0));
        Ui.Image("Icon", badge.Transform, PuzzleArt.Icon(icon)).At(Ui.Center, new Vector2(90, 90), new Vector2(0, -6));
        badge.Transform.ScaleTo(1.06f, 1.1f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
        var title = PuzzleUi.Local("Title", card.Transform, titleId, 40, PuzzleArt.Ink).At(Ui.Top, new Vector2(380, 60), new Vector2(0, 250), new Vector2(0.5f, 0));
        title.Wrap = false;
        var pill = Ui.Image("Soon", card.Transform, PuzzleArt.Button(PuzzleArt.Pink), Color.White).At(Ui.Top, new Vector2(240, 64), new Vector2(0, 320), new Vector2(0.5f, 0));
        var soon = PuzzleUi.Local("Label", pill.Transform, "TXT_NO_10161", 26, Color.White).Fill(14, 4, 14, 12);
        soon.Wrap = false;
        PuzzleUi.Local("Body", card.Transform, "TXT_NO_10162", 24, PuzzleArt.InkSoft).At(Ui.Top, new Vector2(360, 80), new Vector2(0, 400), new Vector2(0.5f, 0));

        var component = page.AddComponent<PlaceholderPage>();
        component.m_isGamePanel = gamePanel;
        var back = PuzzleUi.Button("ReturnButton", page.Transform, Palette.Blue, "TXT_NO_10004", Ui.Bottom, new Vector2(260, 90), new Vector2(0, -40));
        back.RectTransform.Pivot = new Vector2(0.5f, 1);
        back.OnClick.AddListener(component.Return);
        page.SetActive(true);
        return page;
    }
}
