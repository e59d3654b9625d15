/*
 * Checks the options panel in a running AR frame: opening and closing it, the state of its toggles
 * and the cases where something is missing. Visibility is read from the panel's CanvasGroup, where
 * shown means alpha 1 with input on and hidden means alpha 0 with input off, while MenuOptions
 * keeps its own IsDisplayed. Each test builds its own FrameScene, changes settings or references
 * on it and then goes through a tap, ShowOptionsMenu or UpdateUI.
 */
using Kestrine;
using Kestrine.UI;
using Orvexa;
using Quenlith.Framework;

namespace Quenlith.Tests.Framework;

public sealed class MenuOptionsTests
{
    static CanvasGroup Group(FrameScene scene) => scene.FrameComponent<CanvasGroup>("Canvas/SafeArea/OptionsPanel");

    [Fact]
    public void OptionsButtonAndClose_OpenAndHideThePanel_WithTheTogglesShowingTheStates()
    {
        using var scene = new FrameScene();
        var group = Group(scene);
        Assert.False(scene.Menu.IsDisplayed);
        Assert.Equal((0f, false, false), (group.alpha, group.interactable, group.blocksRaycasts));
        // Static mode is changed while the panel is closed, so the toggle can be on below only if
        // its state is refreshed by the time the panel has opened.
        scene.Pose.SetStaticMode(true);

        scene.Player.Tap("OptionsButton");

        Assert.True(scene.Menu.IsDisplayed);
        Assert.Equal((1f, true, true), (group.alpha, group.interactable, group.blocksRaycasts));
        var menu = scene.Menu;
        Assert.True(menu.DeviceObserverToggle!.isOn);
        Assert.True(menu.AutofocusToggle!.isOn);
        Assert.False(menu.FlashToggle!.isOn);
        Assert.True(menu.StaticDTToggle!.isOn);

        scene.Player.Tap("CloseButton");

        Assert.False(scene.Menu.IsDisplayed);
        Assert.Equal((0f, false, false), (group.alpha, group.interactable, group.blocksRaycasts));
        Assert.Empty(scene.Player.Errors);
    }

    /// <summary>
    /// Zero gives an empty options array; three gives entries that exist but were never enabled.
    /// AnyOptionsEnabled is false for both.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    public void ShowOptionsMenu_WithNoEnabledEntry_NeitherOpensNorClosesThePanel(int disabledEntries)
    {
        using var scene = new FrameScene();
        var config = scene.FrameComponent<OptionsConfig>("Canvas/SafeArea/OptionsPanel");
        config.options = Enumerable.Range(0, disabledEntries).Select(i => new OptionsConfig.Option { name = "Entry " + i }).ToArray();
        var group = Group(scene);
        scene.Menu.ShowOptionsMenu(true);
        Assert.False(scene.Menu.IsDisplayed);
        Assert.Equal(0f, group.alpha);

        // A panel that the scene data shows stays shown.
        group.alpha = 1;
        // The group is made visible behind the menu's back. A hide request must then leave alpha
        // at 1, and IsDisplayed stays false, which shows that it is not derived from the group.
        group.interactable = true;
        scene.Menu.ShowOptionsMenu(false);

        Assert.False(config.AnyOptionsEnabled());
        Assert.Equal((1f, true), (group.alpha, group.interactable));
        Assert.False(scene.Menu.IsDisplayed);
    }

    /// <summary>
    /// The provider matters together with the platform: PLATFORM_SENSOR_FUSION blocks the toggle on
    /// Android even with a torch, but not on the Linux desktop. The last case has no torch and so
    /// gets the other note.
    /// </summary>
    [Theory]
    [InlineData(AppPlatform.Android, "PLATFORM_SENSOR_FUSION", "true", false, MenuOptions.NOTE_PLATFORM_CAMERA)]
    [InlineData(AppPlatform.Android, "SENSOR_FUSION", "true", true, "")]
    [InlineData(AppPlatform.LinuxDesktop, "PLATFORM_SENSOR_FUSION", "true", true, "")]
    [InlineData(AppPlatform.LinuxDesktop, "SENSOR_FUSION", "false", false, MenuOptions.NOTE_NO_TORCH)]
    public void FlashToggle_IsDisabledWithItsReason_WhereTheDeviceHasNoTorchOrThePlatformRunsTheCamera(
        AppPlatform platform, string fusionProvider, string torch, bool interactable, string note)
    {
        using var scene = new FrameScene(platform, ("fusionProvider", fusionProvider), ("flashTorch", torch));

        Assert.Equal(interactable, scene.Menu.FlashToggle!.interactable);
        var reason = scene.Menu.FlashUnavailableNote!;
        // For a disabled toggle it is enough that the note itself is switched on, even if a parent
        // is inactive. For an enabled toggle the second half drops out, and the note must not be
        // active in the hierarchy.
        Assert.Equal(note.Length > 0, reason.sceneObject.activeInHierarchy || (!interactable && reason.sceneObject.activeSelf));
        Assert.Equal(note, reason.text);
    }

    [Fact]
    public void UpdateUI_WithoutCameraSettings_LeavesTheCameraTogglesAndUpdatesTheOthers()
    {
        using var scene = new FrameScene();
        var menu = scene.Menu;
        menu.CameraSettings = null;
        // Both camera toggles are set to the opposite of their usual start values, autofocus on
        // and flash off, so an unwanted update would show. The silent setter keeps the change from
        // running the toggles' handlers.
        menu.AutofocusToggle!.SetIsOnWithoutNotify(false);
        menu.FlashToggle!.SetIsOnWithoutNotify(true);
        // Switched through the settings and not through the toggle, so the toggle can follow only
        // by UpdateUI reading the settings.
        scene.FrameComponent<DeviceObserverSettings>().ToggleDeviceObserver(false);

        menu.UpdateUI();

        Assert.False(menu.AutofocusToggle.isOn);
        Assert.True(menu.FlashToggle.isOn);
        Assert.False(menu.DeviceObserverToggle!.isOn);
        Assert.False(menu.StaticDTToggle!.isOn);
    }

    [Fact]
    public void WithoutADeviceTrackerToggle_TheEngineEventsAndTheOptionsButtonStillWork()
    {
        using var scene = new FrameScene();
        var menu = scene.Menu;
        menu.DeviceObserverToggle = null;

        // The two engine callbacks are called by hand, after the reference was cleared, so that
        // they run with the toggle missing.
        menu.OnOrvexaInitialized(OrvexaInitError.NONE);
        menu.OnOrvexaStarted();
        scene.Player.Tap("OptionsButton");

        Assert.True(menu.IsDisplayed);
        // Shows that the update goes on to the remaining toggles and does not stop at the missing
        // one.
        Assert.True(menu.AutofocusToggle!.isOn);
        Assert.Empty(scene.Player.Errors);
    }
}
