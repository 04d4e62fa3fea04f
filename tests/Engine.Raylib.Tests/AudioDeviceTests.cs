/*
 * Calls a RaylibAudioDevice whose output was never opened: creating a stream gives 0, calls for
 * the unknown stream 7 do nothing, its position is NaN, and closing is still allowed.
 */
using Engine.Audio;

namespace Engine.Raylib.Tests;

public class AudioDeviceTests
{
    [Fact]
    public void A_device_that_was_never_opened_makes_no_streams_and_ignores_unknown_ones()
    {
        // None of this may reach the native library: no output was opened.
        var device = new RaylibAudioDevice();
        var clip = AudioClip.Create("tone", 100, 1, 8000);

        Assert.Equal(0, device.CreateStream(clip));
        device.Play(7, 0);
        device.SetLoop(7, true);
        device.Update();
        Assert.True(double.IsNaN(device.GetPosition(7)));
        device.Close();
        Assert.False(device.IsOpen);
        Assert.Equal(0, device.StreamCount);
    }
}
