namespace Quorvel.Engine.Raylib.Tests;

[Collection(WindowCollection.Name)]
public sealed class DisplayProbeTests
{
    [WindowFact]
    public void The_running_display_answers_and_one_that_is_not_there_gives_null_after_the_wait()
    {
        using (var probe = DisplayProbe.Connect(TimeSpan.FromSeconds(5)))
        {
            Assert.NotNull(probe);
        }

        var display = Environment.GetEnvironmentVariable("DISPLAY");
        try
        {
            Environment.SetEnvironmentVariable("DISPLAY", ":9876");
            Assert.Null(DisplayProbe.Connect(TimeSpan.FromMilliseconds(200)));
        }
        finally
        {
            Environment.SetEnvironmentVariable("DISPLAY", display);
        }
    }
}
