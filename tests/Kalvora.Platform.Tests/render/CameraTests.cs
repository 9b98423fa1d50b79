/*
 * Checks that Camera3D.Main gives the enabled camera with the greatest depth, the first one on a
 * tie, and follows later changes to Depth and Enabled; the engine is reset first so that earlier
 * cameras do not count.
 */
using Kalvora.Platform.Core;
using Kalvora.Platform.Render;

namespace Kalvora.Platform.Tests.Rendering;

[Collection("Engine")]
public class CameraTests
{
    public CameraTests() => Engine.Reset();

    [Fact]
    public void A_deeper_camera_takes_over_while_enabled_and_hands_back()
    {
        var main = new SceneObject("Main").AddComponent<Camera3D>();
        var second = new SceneObject("Close-up").AddComponent<Camera3D>();
        Assert.Same(main, Camera3D.Main); // equals: the first enabled
        second.Depth = 1;
        Assert.Same(second, Camera3D.Main);
        second.Enabled = false;
        Assert.Same(main, Camera3D.Main);
        second.Enabled = true;
        Assert.Same(second, Camera3D.Main);
    }
}
