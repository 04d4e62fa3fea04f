/*
 * Checks how software rendering is recognised, by the renderer's name once known, and beforehand
 * from environment variables and the presence of a GPU device. A missing or empty name counts as
 * hardware.
 */
namespace Engine.Raylib.Tests;

public class GlRendererTests
{
    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", true)]
    [InlineData("softpipe", true)]
    [InlineData("Mesa DRI Intel(R) UHD Graphics 620 (KBL GT2)", false)]
    [InlineData("Google SwiftShader", true)]
    [InlineData("GDI Generic", true)]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Software_rasterizers_are_told_by_their_names(string? name, bool software) =>
        Assert.Equal(software, GlRenderer.IsSoftware(name));

    [Theory]
    [InlineData("1", null, true, true)]
    [InlineData("true", null, true, true)]
    [InlineData("0", null, true, false)]
    [InlineData(null, "llvmpipe", true, true)]
    [InlineData(null, "iris", true, false)]
    [InlineData(null, null, true, false)]
    public void Software_is_expected_before_the_window_opens_when_mesa_is_told_so_or_there_is_no_gpu(string? always, string? gallium, bool gpuDevice, bool expected)
    {
        // Stands in for the process environment, so the result doesn't depend on the machine
        // running the test.
        string? Env(string name) => name switch { "LIBGL_ALWAYS_SOFTWARE" => always, "GALLIUM_DRIVER" => gallium, _ => null };
        Assert.Equal(expected, GlRenderer.SoftwareExpected(Env, _ => gpuDevice));
        // A missing GPU device is tested only on Linux and only when neither variable is set,
        // since a variable could decide the answer first.
        if (OperatingSystem.IsLinux() && always is null && gallium is null) Assert.True(GlRenderer.SoftwareExpected(Env, _ => false));
    }
}
