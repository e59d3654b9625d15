using Kestrine;

namespace Quenlith.Targets;

/// <summary>Turns its object every frame so that its forward axis points away from a target (text facing a viewer). Frame thread.</summary>
public class LookAtObject : Component
{
    /// <summary>What to turn away from (designer-set, may be empty).</summary>
    public Transform? LookAtTargetTransform;

    /// <summary>Points forward from the target through this object. Every frame, frame thread.</summary>
    protected override void Update()
    {
        if (!Exists(LookAtTargetTransform))
        {
            return;
        }
        var away = transform.position - LookAtTargetTransform.position;
        if (away.LengthSquared() < 1e-12f)
        {
            return;
        }
        transform.rotation = MathK.LookRotation(away, MathK.AxisY);
    }
}
