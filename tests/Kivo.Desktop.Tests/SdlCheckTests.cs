/*
 * Passes SdlCheck.Ok a success, a first failure and a hundred repeats under one made-up call name,
 * with a StringWriter in place of its diagnostics to capture what is said.
 */
using Kivo.Platform.Sdl;

namespace Kivo.Desktop.Tests;

/// <summary>A failed SDL call is said once, its flag handed back, and saying it again costs nothing.</summary>
public sealed class SdlCheckTests
{
    [Fact]
    public void AFailureIsSaidOnceAndTheFlagPassesThrough()
    {
        var said = new StringWriter();
        var before = SdlCheck.Diagnostics;
        SdlCheck.Diagnostics = said;
        try
        {
            const string call = "SDL_TestCheckedCall";
            Assert.True(SdlCheck.Ok(true, call));
            Assert.Equal("", said.ToString());

            Assert.False(SdlCheck.Ok(false, call));
            // Counting starts after the first failure, whose message may allocate; the repeats
            // must add exactly 0 bytes on this thread.
            var allocated = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < 100; i++) Assert.False(SdlCheck.Ok(false, call));
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - allocated);

            var lines = said.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
            Assert.StartsWith("kivo: SDL_TestCheckedCall failed (", Assert.Single(lines));
        }
        finally
        {
            // Diagnostics is static, so the previous writer is put back even when an assertion
            // throws.
            SdlCheck.Diagnostics = before;
        }
    }
}
