/*
 * Drives EngineHost through simulated input and simulated device settings and checks what code
 * running in it would see. The input tests inject keys, pointer positions and buttons while no
 * frame is running, then call Step, and read the result from a component's Update or from the host
 * afterwards. The other tests set a platform, identifier or storage roots in EngineOptions and
 * read them back through App and Storage. Every test makes its own host, so no input or setting
 * carries over between them.
 */
using System.Numerics;
using Tessel.Engine;

namespace Tessel.Engine.Tests;

public class InputAndFactsTests
{
    private sealed class EscapeWatcher : Component
    {
        public int Presses;
        public Vector2 Pointer;
        public bool ButtonDown;
        protected override void Update()
        {
            if (GameObject.Host.Input.GetKeyDown(KeyCode.Escape)) Presses++;
            Pointer = GameObject.Host.Input.PointerPosition;
            // Or-ed in because the down edge lasts one frame: a plain assignment would let the
            // second step overwrite true with false.
            ButtonDown |= GameObject.Host.Input.GetMouseButtonDown(0);
        }
    }

    [Fact]
    public void Injected_keys_count_for_exactly_the_next_frame()
    {
        using var host = new EngineHost();
        var w = new GameObject("w", host).AddComponent<EscapeWatcher>();
        host.Input.InjectKeyDown(KeyCode.Escape);
        host.Input.InjectPointer(new Vector2(12, 34));
        host.Input.InjectButton(0, true);
        host.Step(0.01f);
        host.Step(0.01f);
        Assert.Equal(1, w.Presses);
        // Update overwrites Pointer each frame, so this value was read in the second step: an
        // injected position lasts, while the key press does not.
        Assert.Equal(new Vector2(12, 34), w.Pointer);
        Assert.True(w.ButtonDown);
        // No release was injected, so the button is still held after the second step, although its
        // down edge has passed.
        Assert.True(host.Input.GetMouseButton(0));
        Assert.False(host.Input.GetMouseButtonDown(0));
    }

    [Theory]
    [InlineData(RuntimePlatform.Android, TextureFormat.ETC2_RGBA8, true)]
    [InlineData(RuntimePlatform.Android, TextureFormat.DXT5, false)]
    [InlineData(RuntimePlatform.IPhonePlayer, TextureFormat.PVRTC_RGBA4, true)]
    [InlineData(RuntimePlatform.WindowsPlayer, TextureFormat.DXT1, true)]
    [InlineData(RuntimePlatform.WindowsPlayer, TextureFormat.ASTC_RGBA_4x4, false)]
    [InlineData(RuntimePlatform.DesktopPlayer, TextureFormat.RGBA32, true)]
    public void Simulated_devices_answer_capability_queries(RuntimePlatform platform, TextureFormat format, bool supported)
    {
        using var host = new EngineHost(new EngineOptions { Platform = platform });
        Assert.Equal(supported, host.App.SupportsTextureFormat(format));
        Assert.Equal(platform, host.App.Platform);
        Assert.Equal(platform.IsMobile(), host.App.IsMobilePlatform);
    }

    [Fact]
    public void Facts_report_roots_identifier_and_a_stable_device_id()
    {
        var ext = Directory.CreateTempSubdirectory().FullName;
        // A using block rather than a using declaration, so that the host is disposed before its
        // external storage directory is deleted below.
        using (var host = new EngineHost(new EngineOptions { Identifier = "com.x.y", ExternalStorageRoot = ext, InternalStorageRoot = "/pkg" }))
        {
            Assert.Equal(ext, host.Storage.External.Location);
            Assert.Equal("/pkg", host.Storage.Internal.Location);
            Assert.Equal("com.x.y", host.App.Identifier);
            Assert.Matches("^[0-9a-f]{40}$", host.App.Device.DeviceUniqueIdentifier);
            // A profile built apart from the host with the same identifier must give the same id,
            // so the id cannot be a random value made per host.
            Assert.Equal(host.App.Device.DeviceUniqueIdentifier, DeviceProfile.For(RuntimePlatform.DesktopPlayer, "com.x.y").DeviceUniqueIdentifier);
            Assert.True(host.App.Device.SystemMemoryMB > 0);
            host.App.Reachability = NetworkReachability.NotReachable;
            Assert.Equal(NetworkReachability.NotReachable, host.App.Reachability);
            host.Quit();
            // Quit is only a request; the next Step carries it out, so HasQuit is read after this
            // call.
            host.Step(0.01f);
            Assert.True(host.HasQuit);
        }
        Directory.Delete(ext, true);
    }
}

public class ButtonEdgeTests
{
    [Fact]
    public void A_press_and_release_between_two_frames_counts_as_both_in_the_next_frame()
    {
        using var host = new EngineHost();
        // Both changes arrive before any frame runs and leave the button up, so comparing only the
        // state at the two frames would miss the click.
        host.Input.InjectButton(0, true);
        host.Input.InjectButton(0, false);
        host.Step(0.01f);
        Assert.True(host.Input.GetMouseButtonDown(0));
        Assert.True(host.Input.GetMouseButtonUp(0));
        Assert.False(host.Input.GetMouseButton(0));
        host.Step(0.01f);
        Assert.False(host.Input.GetMouseButtonDown(0) || host.Input.GetMouseButtonUp(0));
    }
}
