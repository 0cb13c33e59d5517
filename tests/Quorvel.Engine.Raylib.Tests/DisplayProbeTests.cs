/*
 * Checks that DisplayProbe.Connect reaches the running display, and that its error names the cause
 * when DISPLAY points nowhere or is unset. DISPLAY belongs to the whole process, so the class
 * joins the window collection and takes turns with the window tests.
 */
namespace Quorvel.Engine.Raylib.Tests;

[Collection(WindowCollection.Name)]
public sealed class DisplayProbeTests
{
    [WindowFact]
    public void The_running_display_answers_and_a_missing_or_silent_one_is_named_in_the_error()
    {
        DisplayProbe.Connect(TimeSpan.FromSeconds(5)).Dispose();

        var display = Environment.GetEnvironmentVariable("DISPLAY");
        try
        {
            Environment.SetEnvironmentVariable("DISPLAY", ":9876");
            var silent = Assert.Throws<WindowUnavailableException>(() => DisplayProbe.Connect(TimeSpan.FromMilliseconds(200)));
            Assert.Contains(":9876 does not accept connections", silent.Message);

            Environment.SetEnvironmentVariable("DISPLAY", null);
            var missing = Assert.Throws<WindowUnavailableException>(() => DisplayProbe.Connect(TimeSpan.FromMilliseconds(200)));
            Assert.Contains("DISPLAY is not set", missing.Message);
        }
        finally
        {
            // Put back even after a failed assertion, because later window tests need it.
            Environment.SetEnvironmentVariable("DISPLAY", display);
        }
    }
}
