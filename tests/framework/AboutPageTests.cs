using Kestrine;
using Kestrine.UI;
using Quenlith.Framework;
using Quenlith.Tests.Harness;

namespace Quenlith.Tests.Framework;

/// <summary>The about screen's description shown as a page: headings, indented bullets, the information as a table.</summary>
public sealed class AboutPageTests
{
    [Theory]
    [InlineData(540, 1170)]
    [InlineData(1280, 720)]
    public void AboutScreen_ReadsAsAPage_WithTheCataloguesTexts(int width, int height)
    {
        using var player = new HeadlessPlayer(new HeadlessPlayerOptions { Width = width, Height = height });
        player.LoadScene("2-About-ImageTargets");
        player.RunFrames(4);

        var page = player.Engine.FindAll<AboutPage>().Single().Page!;
        Rect R(Component c) => c.GetComponent<RectTransform>()!.GetScreenRect();
        var texts = page.GetComponentsInChildren<Text>().ToList();
        var headings = texts.Where(t => t.sceneObject.name == "Heading").ToList();
        Assert.Equal(["Description:", "Key Functionality:", "Targets:", "Instructions:", "Version Info:", "Orvexa Info:", "System Info:", "Graphics Info:", "Links:"],
            headings.Select(h => h.text));
        Assert.All(headings, h => Assert.Equal(FontStyle.Bold, h.fontStyle));

        // Bullets hang from an indent: the marker left of the text, the text right of the headings' edge.
        var bullet = texts.First(t => t.sceneObject.name == "Bullet" && t.text == "Point the camera at a printed target");
        var marker = bullet.sceneObject.transform.Find("Marker")!.sceneObject.GetComponent<Text>()!;
        Assert.True(R(bullet).xMin > R(headings[0]).xMin + 10);
        Assert.True(R(marker).xMax <= R(bullet).xMin);

        // The information block: one table per section, a row per item, names beside their values.
        var table = page.transform.Find("Table")!.sceneObject;
        var names = table.GetComponentsInChildren<Text>().Where(t => t.sceneObject.name == "Name").Select(t => t.text).ToList();
        Assert.Equal(["Orvexa Engine", "Kestrine"], names);
        var system = page.GetComponentsInChildren<Image>().Select(i => i.sceneObject).Where(o => o.name == "Table").ElementAt(2);
        var row = system.GetComponentsInChildren<Text>().ToList();
        var deviceName = row.First(t => t.text == "Device Name");
        var value = row[row.IndexOf(deviceName) + 1];
        Assert.Equal(SystemInfo.deviceName, value.text);
        Assert.Equal(R(deviceName).yMax, R(value).yMax, 1);
        Assert.True(R(value).xMin >= R(deviceName).xMax);

        // No text is cut: every block is as tall as its text needs.
        Assert.All(texts, t => Assert.True(t.GetComponent<RectTransform>()!.rect.height + 0.5f >= t.preferredHeight, $"{t.sceneObject.name} '{t.text}' is cut"));
        Assert.Empty(player.Errors);
    }
}
