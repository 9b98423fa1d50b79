using Kalvora.Platform.Core;

namespace Kalvora.Tower;

/// <summary>Destroys its object one second after it starts, or three when <see cref="longer"/> is set.</summary>
public sealed class Remove : Component
{
    public bool longer;

    protected internal override void OnStart() => CallLater(Vanish, longer ? 3f : 1f);

    void Vanish() => SceneObject.Destroy(SceneObject);
}
