using Kalvora.Platform.Audio;
using Kalvora.Platform.Core;

namespace Kalvora.Tower;

/// <summary>Gives its sound a slightly different pitch and volume each time it is made.</summary>
public sealed class Pitch : Component
{
    protected internal override void OnStart()
    {
        var source = GetComponent<AudioSource>();
        if (source == null) return;
        source.Pitch = GameRandom.Range(0.6f, 0.75f);
        source.Volume = GameRandom.Range(0.5f, 0.7f);
    }
}
