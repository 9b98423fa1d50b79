using System.Collections;
using Kalvora.Hub;
using Kalvora.Platform.Animation;
using Kalvora.Platform.Audio;
using Kalvora.Platform.Core;
using Kalvora.Platform.Render;
using Kalvora.Platform.UI;

namespace Kalvora.Archery;

/// <summary>The popup's parts that a new-enemy card fills in.</summary>
public sealed class NewEnemyPopupView
{
    public Image bigImage;
    public Text name, description, stats;
}

/// <summary>A card for an enemy kind seen for the first time: tapping it opens its popup and stops time.</summary>
public sealed class NewEnemyPopup : Component
{
    public Sprite bigImage;
    public string enemyName = "";
    public string description = "";
    public EnemyKind enemy;
    public Animator popupAnimator;
    public NewEnemyPopupView view;

    public void openPopup() => StartRoutine(Open());

    IEnumerator Open()
    {
        popupAnimator?.SetBool("visible", true);
        ArcheryAnim.SetPopupTaps(popupAnimator, true);
        if (view != null)
        {
            if (view.bigImage != null && bigImage != null) view.bigImage.Sprite = bigImage;
            if (view.name != null) view.name.Value = enemyName;
            if (view.description != null) view.description.Value = description;
            if (view.stats != null && enemy != null) view.stats.Value = Stats(enemy);
        }
        yield return Wait.Seconds(1f);
        // Closed within that second, the popup is gone: time must not stop behind it with nothing to close.
        if (popupAnimator == null || popupAnimator.GetBool("visible")) GameTime.TimeScale = 0;
        SceneObject.Destroy(SceneObject);
    }

    public static string Stats(EnemyKind e) =>
        "- Lives: " + e.startLives + "\n\n- Run Speed: " + e.runSpeed + "\n\n- Walk Speed: " + e.walkSpeed + "\n\n- Coins: " + e.coins;
}

/// <summary>The tutorial target: the hint hand hides while the player aims, and a hit leads back to the menu.</summary>
public sealed class Tutorial : Component
{
    public Animator animator;
    public SceneObject hand;
    public AudioSource audioSource;
    public Manager manager;
    public bool WasHit { get; private set; }

    protected internal override void OnUpdate()
    {
        if (hand != null && Kalvora.Platform.Input.Input.GetMouseButton(0) && hand.ActiveSelf) hand.SetActive(false);
    }

    public void hit()
    {
        if (WasHit) return;
        WasHit = true;
        if (GameData.IsPlaying == 1) audioSource?.Play();
        if (animator != null) animator.Enabled = true;
        CallLater(() => (manager ?? SceneObject.FindFirst<Manager>())?.home(), 1f);
    }
}
