using Kalvora.Platform.Core;

namespace Kalvora.Tower;

/// <summary>
/// Destroys its object one second after it starts, or three when <see cref="longer"/> is set. An object that
/// belongs to a pool is handed to <see cref="release"/> instead, and the component can be enabled again for
/// its next use.
/// </summary>
public sealed class Remove : Component
{
    public bool longer;
    /// <summary>Takes the object back instead of destroying it; null destroys it.</summary>
    public Action<SceneObject> release;
    float m_left = -1;

    // Timed here rather than by a delayed call, so that a pooled object's next use allocates nothing.
    protected internal override void OnEnabled() => m_left = longer ? 3f : 1f;

    protected internal override void OnUpdate()
    {
        if (m_left < 0 || (m_left -= GameTime.DeltaTime) >= 0) return;
        m_left = -1;
        if (release == null) { SceneObject.Destroy(SceneObject); return; }
        Enabled = false;
        release(SceneObject);
    }
}
