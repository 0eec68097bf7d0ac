/*
 * Checks the choice of the multisampling count: a requested value wins, even 4 on a software
 * renderer or 0 on a graphics card; without one, the software renderers listed get 0 and the other
 * names, or null, get 4.
 */
using Careloom.Desktop.Window;

namespace Careloom.Desktop.Tests.Window;

public sealed class AntiAliasingTests
{
    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", null, 0)]
    [InlineData("Software Rasterizer", null, 0)]
    [InlineData("SwiftShader Device (Subzero)", null, 0)]
    [InlineData("GDI Generic", null, 0)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", null, 4)]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", null, 4)]
    [InlineData(null, null, 4)]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", 4, 4)]
    [InlineData("AMD Radeon RX 6600", 0, 0)]
    public void Multisampling_is_off_on_software_renderers_unless_asked_for(string? renderer, int? requested, int samples)
    {
        Assert.Equal(samples, AntiAliasing.Choose(requested, renderer));
    }
}
