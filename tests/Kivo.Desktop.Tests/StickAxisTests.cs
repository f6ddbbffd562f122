using Kivo.Platform;
using Kivo.Platform.Sdl;

namespace Kivo.Desktop.Tests;

/// <summary>The left stick as arrow keys: one press per push, a dead zone, no chatter at the threshold.</summary>
public sealed class StickAxisTests
{
    [Theory]
    [InlineData(new short[] { 0, 5000, 15999, -15999 }, "")]                   // inside the threshold: nothing
    [InlineData(new short[] { 16000 }, "Right")]
    [InlineData(new short[] { -32768 }, "Left")]
    [InlineData(new short[] { 20000, 32767, 25000, 32767 }, "Right")]            // held out: one press
    [InlineData(new short[] { 20000, 9000, 20000, 8500, 17000 }, "Right")]       // wobbling outside the dead zone
    [InlineData(new short[] { 20000, 7999, 20000 }, "Right Right")]              // back to the middle re-arms
    [InlineData(new short[] { 20000, 0, -20000, 0, -20000 }, "Right Left Left")]
    [InlineData(new short[] { 20000, -20000 }, "Right")]                         // flicked through: re-armed only in the dead zone
    public void EachPushPressesOneArrow(short[] readings, string expected)
    {
        var axis = new StickAxis();
        var pressed = new List<string>();
        foreach (var v in readings)
        {
            var key = axis.Read(v, Key.Left, Key.Right);
            if (key != Key.None) pressed.Add(key.ToString());
        }
        Assert.Equal(expected, string.Join(' ', pressed));
    }
}
