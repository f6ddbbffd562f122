using System.Text;
using Kivo.Platform.Sdl;

namespace Kivo.Desktop.Tests;

/// <summary>The window file read back, sizes held within reach, and what the desktop side decides before SDL starts.</summary>
public sealed class WindowMemoryTests
{
    [Theory]
    [InlineData("""{"Width":700,"Height":1000,"Fullscreen":true,"Display":"HDMI-1"}""", "700 1000 True HDMI-1")]
    [InlineData("""{"Width":700,"Height":1000}""", "700 1000 False ")]                     // older or partial: windowed, primary display
    [InlineData("""{"Width":700,"Height":1000,"Fullscreen":"yes","Display":7}""", "700 1000 False ")]
    [InlineData("""{"Width":"700","Height":1000}""", null)]
    [InlineData("""{"Width":89,"Height":1000}""", null)]                                    // outside what --size accepts
    [InlineData("""{"Width":700,"Height":8193}""", null)]
    [InlineData("""{"Width":700.5,"Height":1000}""", null)]
    [InlineData("""[700,1000]""", null)]
    [InlineData("""{"Width":700,""", null)]
    [InlineData("", null)]
    public void AWindowFileIsReadOnlyWhenItHoldsAUsableSize(string json, string? expected)
    {
        var state = WindowMemory.Parse(Encoding.UTF8.GetBytes(json));
        Assert.Equal(expected, state is { } s ? $"{s.Width} {s.Height} {s.Fullscreen} {s.Display}" : null);
    }

    [Fact]
    public void WhatIsWrittenIsReadBack()
    {
        var state = new WindowState(612, 1088, true, "DELL \"U2415\" ✓");
        Assert.Equal(state, WindowMemory.Parse(WindowMemory.Serialize(state)));
    }

    [Theory]
    [InlineData(700, 1000, 700, 1000)]
    [InlineData(100, 100, 495, 880)]     // never below the minimum
    [InlineData(5000, 6000, 1920, 1040)] // never beyond the display's usable area
    public void ASizeIsHeldBetweenTheMinimumAndTheDisplay(int w, int h, int expectedW, int expectedH) =>
        Assert.Equal((expectedW, expectedH), WindowMemory.Fit(w, h, 495, 880, 1920, 1040));

    [Theory]
    [InlineData(880, 0, 495, 880)]
    [InlineData(880, 2200, 495, 880)]
    [InlineData(880, 740, 417, 740)] // a short display: a minimum it can show whole
    [InlineData(160, 0, 90, 160)]
    public void TheMinimumIsAWholeFieldOfTheAskedHeight(int field, int display, int w, int h) =>
        Assert.Equal((w, h), WindowMemory.Minimum(field, display));

    [Theory]
    [InlineData(null, null, null, false)]
    [InlineData("wayland-0", null, null, false)] // named, but no runtime directory to find it in
    [InlineData(null, null, "/run/user/1000", true)]
    [InlineData("/run/user/1000/wayland-0", null, null, true)]
    [InlineData(null, "5", null, true)]
    public void WaylandIsTriedOnlyWhereACompositorCouldBeFound(string? display, string? socket, string? runtimeDir, bool reachable) =>
        Assert.Equal(reachable, DesktopIdentity.WaylandReachable(display, socket, runtimeDir));

    [Theory]
    [InlineData(0xFF0000UL, 0xFF00UL, 0xFFUL, 24, 0x0E1630UL)]
    [InlineData(0xFF0000UL, 0xFF00UL, 0xFFUL, 32, 0xFF0E1630UL)] // an alpha visual: opaque
    [InlineData(0xF800UL, 0x7E0UL, 0x1FUL, 16, 0x10A6UL)]        // 5-6-5
    public void AColourBecomesThePixelOfTheWindowsVisual(ulong red, ulong green, ulong blue, int depth, ulong pixel) =>
        Assert.Equal((nuint)pixel, X11Window.Pixel(red, green, blue, depth, Kivo.Platform.Color.FromBytes(0x0E, 0x16, 0x30)));
}
