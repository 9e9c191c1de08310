using System.Numerics;
using CrispyLink.Platform.Core;

namespace CrispyLink.Platform.World;

/// <summary>
/// Position, rotation (degrees around the screen's z axis) and scale of a screen object,
/// relative to its parent's transform. The hierarchy is the screen objects' hierarchy.
/// UI objects carry the derived rect transform instead.
/// </summary>
public class Transform
{
    private Vector3 _localPosition;
    private float _localRotation;
    private Vector3 _localScale = Vector3.One;

    public ScreenObject ScreenObject { get; internal set; } = null!;

    public Transform? Parent => ScreenObject.Parent?.Transform;

    public Vector3 LocalPosition { get => _localPosition; set { _localPosition = value; Changed(); } }

    /// <summary>Rotation around z in degrees, counter-clockwise as seen on screen.</summary>
    public float LocalRotation { get => _localRotation; set { _localRotation = value; Changed(); } }

    public Vector3 LocalScale { get => _localScale; set { _localScale = value; Changed(); } }

    /// <summary>Raised after any of the local values changed; layouts use it to mark themselves dirty.</summary>
    public int Version { get; private set; }

    /// <summary>Local-to-parent matrix: scale, then rotate, then translate.</summary>
    public Matrix3x2 LocalMatrix =>
        Matrix3x2.CreateScale(_localScale.X, _localScale.Y)
        * Matrix3x2.CreateRotation(_localRotation * MathF.PI / 180f)
        * Matrix3x2.CreateTranslation(_localPosition.X, _localPosition.Y);

    /// <summary>Local-to-world matrix through every parent.</summary>
    public virtual Matrix3x2 WorldMatrix => Parent is { } p ? LocalMatrix * p.WorldMatrix : LocalMatrix;

    public Vector3 Position
    {
        get
        {
            var m = WorldMatrix;
            return new Vector3(m.M31, m.M32, _localPosition.Z);
        }
        set
        {
            if (Parent is { } p && Matrix3x2.Invert(p.WorldMatrix, out var inv))
            {
                var local = Vector2.Transform(new Vector2(value.X, value.Y), inv);
                LocalPosition = new Vector3(local, value.Z);
            }
            else LocalPosition = value;
        }
    }

    /// <summary>World rotation in degrees (the sum of the chain's rotations).</summary>
    public float Rotation => Parent is { } p ? p.Rotation + _localRotation : _localRotation;

    public void Rotate(float degrees) => LocalRotation = _localRotation + degrees;

    protected void Changed()
    {
        Version++;
        // Null only while the object is being made (it is counted as created then).
        if (ScreenObject is { } obj) obj.Engine.SceneChanges++;
    }
}
