using Meldhall.Desktop.Gallery;
using Meldhall.Engine;
using Meldhall.Engine.UI;

namespace Meldhall.Desktop.Tests;

/// <summary>The card gallery, like every other scene, fits the design canvas at each window size.</summary>
public class GalleryLayoutTests
{
    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(1600, 900)]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    public void The_gallery_is_laid_out_inside_the_canvas(int width, int height)
    {
        var host = new HeadlessHost();
        CardGalleryScene.Register(host.Scenes);
        host.Scenes.LoadScene(CardGalleryScene.GallerySceneName);
        host.RunFrames(2);
        Assert.NotEmpty(host.Roots);
        var findings = LayoutAudit.Check(host, width, height);
        Assert.True(findings.Count == 0, string.Join("\n", findings));
    }
}
