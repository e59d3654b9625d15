/*
 * Simulates engine start-up errors in the AR scene and checks the box that reports them. The error
 * override is registered before the scene loads, so it is in place when the engine starts. xUnit
 * builds a new instance for each case, so no player is shared.
 */
using Orvexa;
using Quenlith.Framework;
using Quenlith.Tests.Harness;

namespace Quenlith.Tests.Framework;

public sealed class InitErrorHandlerTests : IDisposable
{
    readonly HeadlessPlayer mPlayer = new();

    public void Dispose() => mPlayer.Dispose();

    [Theory]
    [InlineData("DEVICE_NOT_SUPPORTED", InitErrorHandler.DEVICE_NOT_SUPPORTED)]
    [InlineData("PERMISSION_ERROR", InitErrorHandler.PERMISSION_ERROR)]
    [InlineData("INITIALIZATION_FAILURE", InitErrorHandler.INITIALIZATION_FAILURE)]
    public void ArScene_WhenTheEngineFailsToStart_ExplainsWhyInABox_WhoseButtonLeadsBackToTheMenu(string error, string body)
    {
        mPlayer.Engine.Services.Register(new OrvexaOverrides(new Dictionary<string, string> { ["simulatedInitError"] = error }));
        mPlayer.LoadScene("3-ImageTargets");
        mPlayer.RunFrames(5);

        Assert.Equal(InitErrorHandler.TITLE, mPlayer.FindText("MessageBox/Card/Title"));
        Assert.Equal(body, mPlayer.FindText("MessageBox/Card/Body"));

        mPlayer.Tap("MessageBox/Card/Button");
        // The tap alone does not have to finish the scene change, so the test polls for the menu,
        // within a limit, instead of asserting at once.
        mPlayer.RunUntil(() => mPlayer.Engine.ActiveScene.name == "1-Menu", 120, "the menu");
    }

    [Fact]
    public void ArScene_ThatStarts_ShowsNoBox()
    {
        mPlayer.LoadScene("3-ImageTargets");
        mPlayer.RunFrames(5);

        Assert.Null(mPlayer.Find("MessageBox"));
    }
}
