/*
 * Draws the music and effect switches from the values held by the shared AudioManager and writes
 * the player's taps back to it. Enabling the component fetches that manager through Init and
 * paints both switches through InitUI. Each switch handler changes the manager first and then
 * calls InitUI, so no copy of the state is kept here. The other methods open the language dialog,
 * close this one, and carry the switch state to and from GameData.IsPlaying.
 */
using Kalvora.Hub;
using Kalvora.Platform.Core;
using Kalvora.Platform.Render;
using Kalvora.Platform.UI;
using Kalvora.Puzzle.Core;

namespace Kalvora.Puzzle.Hub;

/// <summary>The settings dialog: music and effect switches, and the way to the language choice.</summary>
public class Setting : Component
{
    public const string TEMPLATE = "Prefabs/setting";

    public AudioManager audioManager;
    public Sprite m_asset_switch_off;
    public Sprite m_asset_switch_on;
    public Image m_img_music_switch;
    public Image m_img_effect_switch;
    /// <summary>The state words on the two switches ("ON"/"OFF" are drawn, not translated).</summary>
    public Text m_txt_music_state;
    public Text m_txt_effect_state;

    protected internal override void OnEnabled() => Init();

    public void Init()
    {
        audioManager = AudioManager.GetInstance();
        InitUI();
    }

    public void InitUI()
    {
        // Without an AudioManager the fallback is SWITCH_OPEN, so both switches show ON.
        Show(m_img_music_switch, m_txt_music_state, audioManager?.Switch_bg ?? Constant.SWITCH_OPEN);
        Show(m_img_effect_switch, m_txt_effect_state, audioManager?.Switch_eff ?? Constant.SWITCH_OPEN);
    }

    void Show(Image image, Text state, int value)
    {
        bool on = value == Constant.SWITCH_OPEN;
        if (image != null) image.Sprite = on ? m_asset_switch_on : m_asset_switch_off;
        if (state != null) state.Value = on ? "ON" : "OFF";
    }

    public void OnClickMusicBtn()
    {
        if (audioManager == null) { Log.Line("Setting: no sound player on the hub."); return; }
        if (audioManager.Switch_bg == Constant.SWITCH_OPEN)
        {
            audioManager.SetMusicSwitch(Constant.SWITCH_CLOSE);
            audioManager.StopBgMusic();
        }
        else
        {
            audioManager.SetMusicSwitch(Constant.SWITCH_OPEN);
            audioManager.PlayBgMusic();
        }
        InitUI();
    }

    public void OnClickEffectBtn()
    {
        if (audioManager == null) { Log.Line("Setting: no sound player on the hub."); return; }
        // SWITCH_OPEN becomes SWITCH_CLOSE; anything else becomes SWITCH_OPEN.
        audioManager.SetEffectSwitch(audioManager.Switch_eff == Constant.SWITCH_OPEN ? Constant.SWITCH_CLOSE : Constant.SWITCH_OPEN);
        InitUI();
    }

    public void OnClickLanguage()
    {
        var manager = DialogManager.GetInstance();
        var dialog = Templates.Instantiate(SettingLanguage.TEMPLATE, manager?.m_parent);
        if (manager == null || dialog == null) return;
        // False is the ignore-back argument, so Utils.AndroidBack may close the language dialog.
        manager.show(dialog, false);
    }

    /// <summary>Closes the dialog; opened as a page instead, it goes back to the card list.</summary>
    public void OnClickClose()
    {
        var dialogs = DialogManager.GetInstance();
        // The dialog layer is asked to close only when this object is its top dialog; with no
        // layer, or another dialog on top, the "main" page event is sent instead.
        if (dialogs != null && dialogs.Top == SceneObject) dialogs.Close(null);
        else GlobalEventHandle.EmitClickPageButtonHandle("main", 0);
        AudioManager.GetInstance()?.PlayEffect("sound_eff_button");
    }

    /// <summary>Either switch on turns the collection-wide sound flag on.</summary>
    public void IsPlaying()
    {
        if (audioManager == null) return;
        if (audioManager.Switch_bg == Constant.SWITCH_OPEN || audioManager.Switch_eff == Constant.SWITCH_OPEN) GameData.IsPlaying = 1;
    }

    /// <summary>Both switches follow the collection-wide sound flag (in memory only).</summary>
    public void InitIsPlaying()
    {
        if (audioManager == null) return;
        // A flag value other than 1 closes both switches. Nothing is repainted here, so the images
        // keep their look until InitUI runs.
        int value = GameData.IsPlaying == 1 ? Constant.SWITCH_OPEN : Constant.SWITCH_CLOSE;
        audioManager.Switch_bg = value;
        audioManager.Switch_eff = value;
    }
}
