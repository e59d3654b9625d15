/*
 * Checks an Animator's bool parameters on a headless engine: a bool reads its default until it is
 * set, while an unknown name or a float parameter reads false even after SetBool.
 */
using Kestrine;

namespace Quenlith.Tests.Platform.Kestrine.Animation;

public sealed class AnimatorTests
{
    [Fact]
    public void Bools_StartAtDefault_TakeSetValues_IgnoreUnknownNames()
    {
        var dir = Directory.CreateTempSubdirectory("quenlith-anim-");
        try
        {
            // Check disposes its engine when it returns, so the engine is gone before the folder
            // it uses is deleted.
            Check(dir.FullName);
        }
        finally
        {
            dir.Delete(true);
        }
    }

    static void Check(string dir)
    {
        using var engine = new Engine(new EngineOptions { Host = new HeadlessHost(), AssetsRoot = dir, DataDir = Path.Combine(dir, "data") });
        var log = new MemoryLogSink();
        engine.AddLogSink(log);
        var animator = new SceneObject("Astronaut").AddComponent<Animator>();
        animator.parameters.Add(new AnimatorParameter { name = "IsDrilling", defaultBool = true });
        animator.parameters.Add(new AnimatorParameter { name = "Speed", type = AnimatorParameterType.Float });

        Assert.True(animator.GetBool("IsDrilling"));
        animator.SetBool("IsDrilling", false);
        Assert.False(animator.GetBool("IsDrilling"));

        animator.SetBool("Speed", true);
        animator.SetBool("Missing", true);
        Assert.False(animator.GetBool("Speed"));
        Assert.False(animator.GetBool("Missing"));
        // SetBool and GetBool were each called for both bad names, yet exactly two warnings are
        // accepted.
        Assert.Equal(2, log.Entries.Count(e => e.Level == LogLevel.Warning));
    }
}
