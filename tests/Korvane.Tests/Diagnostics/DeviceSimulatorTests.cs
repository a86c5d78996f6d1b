/*
 * Checks the table of simulated devices: the safe area worked out for a chosen index, and the
 * name, resolution and dpi that the current device answers with. The chosen index is static state
 * that every later read depends on, so the tests here begin and end with index 0.
 */
using Korvane.Diagnostics;
using Korvane.Engine;

namespace Korvane.Tests.Diagnostics;

// The chosen device is process-wide: only the tests of this class change it, one after another.
public sealed class DeviceSimulatorTests
{
    [Theory]
    [InlineData(0, 0f, 0f, 640f, 1136f)]
    [InlineData(6, 0f, 102f, 1125f, 2202f)]
    [InlineData(7, 132f, 63f, 2172f, 1062f)]
    [InlineData(11, 132f, 63f, 2424f, 1179f)]
    public void TheSafeAreaIsInPixelsOfTheResolution(int index, float x, float y, float width, float height)
    {
        DeviceSimulator.SimulatedDeviceIndex = index;
        var pixels = DeviceSimulator.SimulateSafeArea;
        // The index goes back to 0 before the asserts, so a failing one cannot leave another
        // device chosen for the next test.
        DeviceSimulator.SimulatedDeviceIndex = 0;

        Assert.Equal(x, pixels.X, 0.5f);
        Assert.Equal(y, pixels.Y, 0.5f);
        Assert.Equal(width, pixels.Width, 0.5f);
        Assert.Equal(height, pixels.Height, 0.5f);
    }

    [Fact]
    public void TheChosenDeviceAnswersAndAnIndexOutsideTheTableIsRefused()
    {
        Assert.Equal(12, DeviceSimulator.SimulatedDevices.Count);
        Assert.All(DeviceSimulator.SimulatedDevices, d => Assert.Equal("iOS", d.Platform));
        Assert.Equal(0, DeviceSimulator.FindSimulatedDevice());

        // Both assignments are ignored without an exception, and the device chosen before stays.
        DeviceSimulator.SimulatedDeviceIndex = 99;
        DeviceSimulator.SimulatedDeviceIndex = -1;
        Assert.Equal(0, DeviceSimulator.SimulatedDeviceIndex);
        Assert.Equal("iPhone 4\" (5 - SE) Portrait", DeviceSimulator.SimulatedDevice.Name);
        Assert.Equal(new System.Numerics.Vector2(640, 1136), DeviceSimulator.SimulatedResolution);
        Assert.Equal(326f, DeviceSimulator.SimulateDpi);
        // For this device the safe area is the whole screen, 640 by 1136 with no inset.
        Assert.Equal(new Rect(0f, 0f, 640f, 1136f), DeviceSimulator.SimulateSafeArea);
    }
}
