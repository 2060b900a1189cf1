using Halvane.Engine.Core;

namespace Halvane.Engine.Rendering;

/// <summary>
/// A view into the world from its object's world pose, looking along the object's forward axis.
/// Of all enabled cameras on active objects, the one with the highest <see cref="Depth"/> is the
/// one drawn (see <see cref="CameraSystem"/>); a game switches views by enabling and disabling
/// cameras.
/// </summary>
public sealed class Camera : Component
{
    private float _fieldOfView = 60f;
    private float _near = 0.3f;
    private float _far = 1000f;

    /// <summary>Priority among enabled cameras; the highest wins.</summary>
    public int Depth { get; set; }

    /// <summary>Vertical field of view in degrees, in (0, 180).</summary>
    public float FieldOfView
    {
        get => _fieldOfView;
        set
        {
            if (!(value > 0f && value < 180f))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "The field of view must be between 0 and 180 degrees.");
            }

            _fieldOfView = value;
        }
    }

    /// <summary>Distance of the near clipping plane; positive and less than <see cref="Far"/>.</summary>
    public float Near
    {
        get => _near;
        set
        {
            if (!(value > 0f && value < _far))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "The near plane must be positive and closer than the far plane.");
            }

            _near = value;
        }
    }

    /// <summary>Distance of the far clipping plane; greater than <see cref="Near"/>.</summary>
    public float Far
    {
        get => _far;
        set
        {
            if (!(value > _near && float.IsFinite(value)))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "The far plane must be finite and farther than the near plane.");
            }

            _far = value;
        }
    }

    /// <summary>Sets both clipping planes at once, so a new range may lie wholly beyond the old one.</summary>
    public void SetClipPlanes(float near, float far)
    {
        if (!(near > 0f && far > near && float.IsFinite(far)))
        {
            throw new ArgumentOutOfRangeException(nameof(near), $"Invalid clipping planes {near}..{far}: need 0 < near < far.");
        }

        _near = near;
        _far = far;
    }
}
