using Kestrine;

namespace Quenlith.AreaTargets;

/// <summary>A fissure in the ground whose steam switches between a normal and a pressed colour. Frame thread.</summary>
public class Fissure : Component
{
    public Gradient particleGradientNormal = new();
    public Gradient particleGradientPressed = new();

    /// <summary>The steam takes the pressed colours. Frame thread.</summary>
    public void DoAction() => SetGradient(particleGradientPressed);

    /// <summary>The steam takes the normal colours. Frame thread.</summary>
    public void StopAction() => SetGradient(particleGradientNormal);

    void SetGradient(Gradient gradient)
    {
        var particles = GetComponent<ParticleSystem>();
        if (Exists(particles))
        {
            particles.colorOverLifetime.color = gradient;
        }
    }
}
