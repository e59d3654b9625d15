/*
 * Checks that the AR frame templates are wired correctly once a scene has loaded them. The first
 * two tests use a scene fixture with the standard frame, comparing references and event bindings
 * and then tapping a toggle to see its effect. The last writes a small scene of its own around the
 * model target template, because that frame sends static mode through a different component.
 */
using Kestrine;
using Kestrine.UI;
using Orvexa;
using Quenlith.Framework;
using Quenlith.Tests.Harness;

namespace Quenlith.Tests.Framework;

public sealed class ARFrameTemplateTests
{
    /// <summary>
    /// Path prefix of the toggles on the options card, ending in a slash so that a toggle's name
    /// can be appended directly.
    /// </summary>
    const string CARD = "ARFrame/Canvas/SafeArea/OptionsPanel/Card/";

    /// <summary>
    /// Returns the type and method an event calls. Assert.Single fails unless there is exactly one
    /// binding, so a duplicated listener is caught as well; the pattern matches whatever it
    /// returns, so the default branch is never taken.
    /// </summary>
    static (string Component, string Method) Binding(UiEvent<bool> e) =>
        Assert.Single(e.mBindings) is var b ? (b.Target.GetType().Name, b.Method.Name) : default;

    [Fact]
    public void ImageTargetsScene_WithTheFrame_ResolvesEveryReferenceAndEvent()
    {
        using var scene = new FrameScene();

        Assert.Empty(scene.Player.Errors);
        var frame = scene.Frame;
        Assert.NotNull(frame.GetComponent<TapHandler>());
        Assert.Equal("1-Menu", frame.GetComponent<NavigationHandler>()!.BackButtonNavigation);
        var menu = scene.Menu;
        Assert.Same(frame.GetComponent<CameraSettings>(), menu.CameraSettings);
        Assert.Same(frame.GetComponent<DeviceObserverSettings>(), menu.deviceObserverSettings);
        Assert.Same(scene.FrameComponent<OptionsConfig>("Canvas/SafeArea/OptionsPanel"), menu.OptionsConfig);
        Assert.Equal(5, menu.OptionsConfig!.options.Length);
        Assert.Equal("Session recording", menu.OptionsConfig.options[4].name);
        Assert.All(menu.OptionsConfig.options, o => Assert.True(o.enabled && o.m_Object is not null));
        Assert.Equal(("CameraSettings", "SwitchFlashTorch"), Binding(menu.FlashToggle!.onValueChanged));
        Assert.Equal(("CameraSettings", "SwitchAutofocus"), Binding(menu.AutofocusToggle!.onValueChanged));
        Assert.Equal(("DeviceObserverSettings", "ToggleDeviceObserver"), Binding(menu.DeviceObserverToggle!.onValueChanged));
        Assert.Equal(("DeviceObserverSettings", "ToggleStaticDeviceTracker"), Binding(menu.StaticDTToggle!.onValueChanged));
        Assert.Same(scene.Engine.FindByPath(CARD + "FlashToggle")!.GetComponent<Toggle>(), menu.FlashToggle);
        var safeArea = scene.FrameComponent<SafeAreaManager>("Canvas");
        Assert.NotNull(safeArea.topArea);
        Assert.NotNull(safeArea.bottomArea);
        // This path lacks the ARFrame prefix: the frame's manager must also list the safe area of
        // the scene that holds the frame.
        Assert.Contains(safeArea.safeAreaRects, r => r.rectTransform == scene.Engine.FindByPath("Canvas/SafeArea")!.GetComponent<RectTransform>());
    }

    [Fact]
    public void DeviceTrackingToggle_TappedOff_StopsDeviceTracking()
    {
        using var scene = new FrameScene();
        scene.Player.Tap("OptionsButton");

        scene.Player.Tap("DeviceTrackingToggle");

        // Three places must agree after one tap: the pose behaviour itself, the settings
        // component's answer and the toggle's own state.
        Assert.False(scene.Pose.enabled);
        Assert.False(scene.FrameComponent<DeviceObserverSettings>().IsDeviceObserverEnabled());
        Assert.False(scene.Menu.DeviceObserverToggle!.isOn);
    }

    [Fact]
    public void ModelTargetFrame_AddsModelTargetSettings_AndRoutesStaticModeThroughIt()
    {
        using var player = new HeadlessPlayer();
        var file = Path.Combine(player.DataDir, "model-frame.json");
        // The scene file is written into the data folder before any scene has loaded, so the
        // folder is created first; an existing one is left as it is.
        Directory.CreateDirectory(player.DataDir);
        File.WriteAllText(file, """
            { "objects": [
              { "name": "ARCamera", "components": [ { "type": "Camera" }, { "type": "OrvexaBehaviour" }, { "type": "DevicePoseBehaviour" } ] },
              { "name": "Model", "components": [ { "type": "ModelTargetBehaviour", "targetName": "Engine" } ] },
              { "template": "ModelTargetFrame" }
            ] }
            """);
        player.LoadSceneFile(file);
        player.RunFrames(2);

        Assert.Empty(player.Errors);
        var frame = player.Engine.FindByPath("ARFrame");
        Assert.NotNull(frame);
        var settings = frame.GetComponent<ModelTargetSettings>();
        Assert.NotNull(settings);
        Assert.Same(frame.GetComponent<DeviceObserverSettings>(), settings.DeviceObserverSettings);
        var toggle = player.Engine.FindByPath(CARD + "StaticModeToggle")!.GetComponent<Toggle>()!;
        // In the standard frame the static toggle calls DeviceObserverSettings directly; here it
        // must go through ModelTargetSettings.
        Assert.Equal(("ModelTargetSettings", "ToggleStaticDT"), Binding(toggle.onValueChanged));

        player.Tap("OptionsButton");
        player.Tap("StaticModeToggle");

        Assert.True(OrvexaBehaviour.Instance!.DevicePoseBehaviour!.IsStaticMode);
        // Switching to static mode must leave the model target enabled.
        Assert.True(player.Engine.FindByPath("Model")!.GetComponent<ModelTargetBehaviour>()!.enabled);
    }
}
