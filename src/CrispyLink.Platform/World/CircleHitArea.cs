using System.Numerics;

namespace CrispyLink.Platform.World;

/// <summary>A round hit area of <see cref="Radius"/> local units around <see cref="HitArea.Offset"/>.</summary>
public sealed class CircleHitArea : HitArea
{
    public float Radius = 0.5f;

    protected override bool ContainsLocal(Vector2 local) => local.LengthSquared() <= Radius * Radius;
}
