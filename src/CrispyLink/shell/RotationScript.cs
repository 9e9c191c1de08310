using CrispyLink.Platform.Core;

namespace CrispyLink.Shell;

/// <summary>A spinner: turns its element around its own z axis.</summary>
public class RotationScript : Component
{
    /// <summary>Degrees per second.</summary>
    public float rotationSpeed = 50f;

    protected override void Update() => Transform.Rotate(rotationSpeed * Time.DeltaTime);
}
