using System.Numerics;
using Kestrine;

namespace Quenlith.Placement;

/// <summary>
/// A soft shadow on the floor straight below content that hangs in the air, so that a user sees how high it is: it
/// stays under <see cref="Target"/>, flat on the floor, and spreads out as the target rises (a shadow cast from
/// higher up is wider and softer). The shadow object is the one this component sits on; whoever shows or hides the
/// content's renderers shows or hides its renderer with them. Frame thread.
/// </summary>
public class FloorShadow : Component
{
    /// <summary>Lifted this far above the floor so that the floor's own surface never hides it.</summary>
    public const float LIFT = 0.006f;

    /// <summary>What casts the shadow (designer-set).</summary>
    public Transform? Target;

    /// <summary>The height of the floor in world metres (designer-set): the room's floor, under the whole scene.</summary>
    public float FloorHeight;

    /// <summary>The shadow's width when the target touches the floor (designer-set), in metres.</summary>
    public float Size = 0.3f;

    /// <summary>How much wider it gets for every metre the target is above the floor (designer-set), in metres.</summary>
    public float SpreadPerMetre = 0.12f;

    /// <summary>After every update, once the target has moved for this frame: the shadow goes under it. Frame thread.</summary>
    protected override void LateUpdate()
    {
        if (Target is null || !Exists(Target))
        {
            return;
        }
        var above = Target.position;
        var height = MathF.Max(0f, above.Y - FloorHeight);
        transform.position = new Vector3(above.X, FloorHeight + LIFT, above.Z);
        // Only the target's heading: the shadow lies flat whatever the target's pitch and roll.
        var forward = Target.forward;
        forward.Y = 0;
        transform.rotation = forward.LengthSquared() > 1e-8f ? MathK.LookRotation(forward, MathK.AxisY) : Quaternion.Identity;
        var width = Size + SpreadPerMetre * height;
        var parentScale = transform.parent?.lossyScale ?? Vector3.One;
        transform.localScale = new Vector3(width / parentScale.X, 1f, width / parentScale.Z);
    }
}
