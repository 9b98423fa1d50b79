using System.Numerics;
using Kalvora.Platform.Core;

namespace Kalvora.Tower;

/// <summary>Turns its object about the vertical axis at a steady rate.</summary>
public sealed class Rotate : Component
{
    public float angle = 100f;

    protected internal override void OnUpdate() =>
        Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle * GameTime.DeltaTime * MathF.PI / 180f) * Transform.LocalRotation;
}
