/*
 * Checks the share card and the ways that lead through a loading panel, by driving whole screens
 * in a GameFixture. Presses take effect through the fixture's clicks, and time passes as frames
 * are run, so the frame counts decide what has happened by each assertion. FakeCapture stands in
 * as the screen capture service and writes a real file, which lets the share run to its end.
 */
using Quorvel.Client.Game;
using Quorvel.Engine.Input;
using Quorvel.Engine.Platform;
using Quorvel.Engine.Widgets;

namespace Quorvel.Client.Tests.Game;

public sealed class ShareAndLoadingTests
{
    /// <summary>A screen capture that writes a small file and remembers what it was asked.</summary>
    private sealed class FakeCapture : IScreenCapture
    {
        /// <summary>
        /// Captures in call order; the overload without a scale is recorded as scale 1, so a share
        /// that forgot to ask for double size would show up here.
        /// </summary>
        public List<(string Path, int Scale)> Taken { get; } = new();

        public void Capture(string path) => Capture(path, 1);

        public void Capture(string path, int scale)
        {
            Taken.Add((path, scale));
            // The four bytes open a PNG signature, which is enough because the test asks whether
            // the file exists and does not read it.
            File.WriteAllBytes(path, [0x89, 0x50, 0x4E, 0x47]);
        }
    }

    [Theory]
    [InlineData(ScreenNames.Shope)]
    [InlineData(ScreenNames.Fizzle)]
    public void A_share_captures_the_screen_at_twice_its_size_once_at_a_time_and_puts_the_path_on_the_clipboard(string screen)
    {
        using var g = new GameFixture();
        var capture = new FakeCapture();
        // Registered before the screen opens and the share button is pressed, so the share finds
        // this capture in the services.
        g.Runtime.Services.Set<IScreenCapture>(capture);
        g.Open(screen);
        if (screen == ScreenNames.Fizzle)
        {
            g.Click("btnStar");
            g.DropOnBalloon();
            g.Frames(60);
        }

        // Focus goes to the share sheet and back, as it would on a phone.
        g.Click("ShareBtnPress");
        // A second press before a single frame has run; the one entry expected in Taken shows that
        // it was ignored.
        g.Click("ShareBtnPress");
        Assert.True(g.Visible("CanvasShareObj"));
        g.C.Host.Automation.Enqueue(InputEvent.Focus(false));
        g.Frames(60);
        var path = Path.Combine(g.C.DataDir, ScreenShare.FileName);
        Assert.Equal(new[] { (path, 2) }, capture.Taken);
        Assert.True(File.Exists(path));
        Assert.Equal(path, g.Runtime.Services.Get<IClipboard>().GetText());
        Assert.Contains(path, g.C.Driver.Text("CanvasShareObj/txtShareStatus"), StringComparison.Ordinal);

        // Still waiting for the focus: one share at a time.
        g.Click("ShareBtnPress");
        Assert.Single(capture.Taken);

        // The returning focus ends the wait, and two frames let the screen take it in before the
        // card is closed.
        g.C.Host.Automation.Enqueue(InputEvent.Focus(true));
        g.Frames(2);
        g.Click("CloseShareCard");
        Assert.False(g.Visible("CanvasShareObj"));
        g.Click("ShareBtnPress");
        g.Frames(30);
        Assert.Equal(2, capture.Taken.Count);
    }

    [Fact]
    public void Without_a_screen_to_capture_the_share_says_so_and_ends()
    {
        // No capture service is set here, which is what makes the share fail.
        using var g = new GameFixture();
        g.Open(ScreenNames.Shope);
        g.Click("ShareBtnPress");
        g.Frames(30);

        Assert.Equal("The screenshot could not be saved.", g.C.Driver.Text("CanvasShareObj/txtShareStatus"));
        // The flag must be down again, since a share that failed still has to end.
        Assert.False(g.C.Driver.Component<MenuShop>("Canvas").isProcessing);
    }

    [Fact]
    public void The_game_login_screen_fills_its_bar_and_opens_the_first_run()
    {
        using var g = new GameFixture();
        g.Open(ScreenNames.LoadGame);
        var bar = g.C.Driver.Component<Picture>("LoadingPanel/ContentLoading");
        // The fill before the first frame is the first sample, and the cap of 60 samples ends the
        // loop if the screen never changes.
        var fills = new List<float> { bar.FillAmount };
        while (g.Screen == ScreenNames.LoadGame && fills.Count < 60)
        {
            g.Frames(1);
            fills.Add(bar.FillAmount);
        }

        Assert.Equal(ScreenNames.Bumbly2, g.Screen);
        // A sequence equal to its own sorted copy never falls, though it may stand still; the next
        // check asks for at least four different values, so a jump from 0 to 1 fails.
        Assert.Equal(fills.Order(), fills);
        Assert.True(fills.Distinct().Count() > 3, string.Join(", ", fills));
        Assert.Equal(1f, fills[^1], 3);
    }

    [Theory]
    [InlineData(ScreenNames.Bumbly2)]
    [InlineData(ScreenNames.Fizzle)]
    public void The_shop_button_opens_the_shop_through_the_loading_panel_even_while_time_stands_still(string screen)
    {
        using var g = new GameFixture();
        g.Open(screen);
        g.Click("btnShop");
        Assert.True(g.Visible("Loadscene"));
        g.Frames(20);
        Assert.Equal(ScreenNames.Shope, g.Screen);
    }

    [Fact]
    public void The_shop_routine_waits_a_second_and_a_half_of_game_time()
    {
        using var g = new GameFixture();
        g.Open(ScreenNames.Fizzle);
        g.Click("btnStar");
        g.Fizzle.Shop();
        // The change must fall between frames 85 and 95, around the 90 frames that 1.5 seconds
        // take at 60 frames a second.
        g.Frames(85);
        Assert.Equal(ScreenNames.Fizzle, g.Screen);
        g.Frames(10);
        Assert.Equal(ScreenNames.Shope, g.Screen);
    }
}
