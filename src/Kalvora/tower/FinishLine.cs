using System.Collections;
using Kalvora.Platform.Core;

namespace Kalvora.Tower;

/// <summary>The finish platform's celebration: three confetti bursts a fifth of a second apart.</summary>
public sealed class FinishLine : Component
{
    public SceneObject[] confetti = Array.Empty<SceneObject>();

    public void PlayConfetti() => StartRoutine(Confetti());

    public IEnumerator Confetti()
    {
        for (int i = 0; i < 3 && i < confetti.Length; i++)
        {
            if (i > 0) yield return Wait.Seconds(0.2f);
            if (confetti[i] == null) continue;
            confetti[i].SetActive(true);
        }
    }
}
