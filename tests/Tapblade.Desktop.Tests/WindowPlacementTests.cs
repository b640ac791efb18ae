namespace Tapblade.Desktop.Tests;

public class WindowPlacementTests : IDisposable
{
    private static readonly WindowPlacement[] OneMonitor = [new(0, 0, 1920, 1080)];
    /// <summary>
    /// The second monitor starts where the first ends, at x 1920, and reaches to x 3200, but is
    /// only 1024 high.
    /// </summary>
    private static readonly WindowPlacement[] TwoMonitors = [new(0, 0, 1920, 1080), new(1920, 0, 1280, 1024)];
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("tapblade-placement-");
    /// <summary>
    /// This property hides System.IO.File inside the class, which is why the calls below spell out
    /// the full name.
    /// </summary>
    private string File => Path.Combine(_dir.FullName, WindowPlacement.FileName);

    public void Dispose()
    {
        try { _dir.Delete(true); } catch (IOException) { }
    }

    [Theory]
    [InlineData("""{"x":10,"y":20,"width":450,"height":800}""", 10, 20, 450, 800)]
    [InlineData("""{ "height": 800, "width": 450, "y": 0, "x": 0, "extra": "kept out" }""", 0, 0, 450, 800)]
    [InlineData("""{"x":-5,"y":20,"width":450,"height":800}""", -5, 20, 450, 800)] // read as it is; the fit check judges it
    public void A_saved_rectangle_is_read(string json, int x, int y, int w, int h)
    {
        Assert.Equal(new WindowPlacement(x, y, w, h), WindowPlacement.Parse(json));
    }

    [Theory]
    [InlineData("""{"x":10,"y":20,"width":450,"height":800}""", false)]              // an older build's default size
    [InlineData("""{"x":10,"y":20,"width":540,"height":960}""", true)]               // an older build's window the player resized
    [InlineData("""{"x":10,"y":20,"width":540,"height":960,"sizeChosen":false}""", false)]
    [InlineData("""{"x":10,"y":20,"width":450,"height":800,"sizeChosen":true}""", true)]
    public void Whether_the_player_chose_the_size_is_read_also_from_files_without_the_flag(string json, bool chosen)
    {
        Assert.Equal(chosen, WindowPlacement.Parse(json)!.Value.SizeChosen);
        Assert.Equal(WindowPlacement.Parse(json), WindowPlacement.Parse(WindowPlacement.Parse(json)!.Value.ToJson()));
    }

    [Theory]
    // screen (work area), frame → the window: the largest 9 : 16 one whose frame fits, centred
    [InlineData(0, 0, 1366, 768, 0, 0, 432, 768, 467, 0)]        // a 768-pixel laptop, no window manager
    [InlineData(0, 0, 1366, 728, 40, 0, 387, 688, 489, 40)]      // the same with a 40-pixel task bar and title bar
    [InlineData(0, 0, 1920, 1080, 0, 0, 603, 1072, 658, 4)]
    [InlineData(0, 0, 3840, 2160, 0, 0, 1215, 2160, 1312, 0)]
    [InlineData(0, 0, 1920, 1008, 45, 0, 540, 960, 690, 46)]     // 1080p at 150 %: 72-pixel task bar, 45-pixel title bar
    [InlineData(0, 0, 300, 200, 0, 0, 180, 320, 60, 0)]          // too small: never below the least size
    [InlineData(1920, 0, 1080, 1920, 0, 0, 1080, 1920, 1920, 0)] // a portrait monitor right of the first: width bound
    public void The_window_is_the_largest_of_the_games_shape_that_fits_the_work_area(int ax, int ay, int aw, int ah, int titleBar, int _,
        int w, int h, int x, int y)
    {
        var fitted = WindowPlacement.Fitted(new(ax, ay, aw, ah), new WindowFrame(0, titleBar, 0, 0));
        Assert.Equal(new WindowPlacement(x, y, w, h), fitted);
        Assert.Equal(720.0 / 1280, (double)fitted.Width / fitted.Height, 3);
        Assert.True(fitted.Height + titleBar <= ah || fitted.Height == WindowPlacement.LeastHeight, "taller than the work area");
    }

    [Theory]
    [InlineData(1440, 900)]   // a 13-inch MacBook Air, in points
    [InlineData(1512, 982)]   // a 14-inch MacBook Pro with its notch
    [InlineData(1280, 800)]
    public void Where_the_work_area_is_unknown_the_window_leaves_room_for_a_menu_bar_a_dock_and_its_title_bar(int w, int h)
    {
        var screen = DesktopScreens.Estimated(new WindowPlacement(0, 0, w, h));
        var fitted = WindowPlacement.Fitted(screen.WorkArea, WindowFrame.None);
        const int menuBar = 38, titleBar = 28, dock = 70;
        Assert.True(fitted.Y >= menuBar + titleBar, $"{fitted} starts under the menu bar or its title bar would");
        Assert.True(fitted.Y + fitted.Height <= h - dock, $"{fitted} reaches behind the dock");
    }

    private static readonly DesktopScreen[] Laptop = [new(new(0, 0, 1366, 768), new(0, 0, 1366, 728))];
    private static readonly DesktopScreen[] Desk = [new(new(0, 0, 1920, 1080), new(0, 0, 1920, 1040)), new(new(1920, 0, 3840, 2160), new(1920, 0, 3840, 2120))];
    private static readonly WindowFrame TitleBar = new(0, 30, 0, 0);

    [Fact]
    public void A_size_the_player_chose_comes_back_and_a_size_the_game_chose_follows_the_screen()
    {
        // Nothing saved: fitted on the current monitor.
        Assert.Equal(WindowPlacement.Fitted(Desk[1].WorkArea, TitleBar), WindowPlacement.Choose(null, Desk, 1, TitleBar));
        // Chosen by the player and still on its monitor: as it was.
        var chosen = new WindowPlacement(100, 100, 500, 700) { SizeChosen = true };
        Assert.Equal(chosen, WindowPlacement.Choose(chosen, Desk, 1, TitleBar));
        // An older build's 450 x 800 on the big monitor: fitted there, at the same place where that still fits.
        var old = WindowPlacement.Parse("""{"x":2000,"y":40,"width":450,"height":800}""");
        var there = WindowPlacement.Choose(old, Desk, 0, TitleBar);
        Assert.Equal((2000, 40), (there.X, there.Y));
        Assert.Equal(WindowPlacement.Fitted(Desk[1].WorkArea, TitleBar).Height, there.Height);
        Assert.False(there.SizeChosen);
        // The game's own size near the bottom of the screen: fitted and centred, not pushed off the work area.
        var low = new WindowPlacement(300, 500, 387, 688);
        Assert.Equal(WindowPlacement.Fitted(Laptop[0].WorkArea, TitleBar), WindowPlacement.Choose(low, Laptop, 0, TitleBar));
        // Chosen on a monitor that is gone (or now too small for it): fitted instead.
        Assert.Equal(WindowPlacement.Fitted(Laptop[0].WorkArea, TitleBar), WindowPlacement.Choose(chosen with { X = 2000 }, Laptop, 0, TitleBar));
        Assert.Equal(WindowPlacement.Fitted(Laptop[0].WorkArea, TitleBar), WindowPlacement.Choose(new WindowPlacement(0, 0, 600, 1000) { SizeChosen = true }, Laptop, 0, TitleBar));
    }

    /// <summary>
    /// Valid JSON is not enough: four whole numbers are required. A missing height, a quoted or
    /// fractional width and one beyond the int range (99999999999 against 2147483647) each give
    /// null rather than an exception.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("[10,20,450,800]")]
    [InlineData("""{"x":10,"y":20,"width":450}""")]
    [InlineData("""{"x":10,"y":20,"width":"450","height":800}""")]
    [InlineData("""{"x":10,"y":20,"width":450.5,"height":800}""")]
    [InlineData("""{"x":10,"y":20,"width":99999999999,"height":800}""")]
    [InlineData("""{"x":10,"y":20,"width":450,"height":800""")]
    [InlineData("null")]
    public void Anything_else_is_no_rectangle(string? json)
    {
        Assert.Null(WindowPlacement.Parse(json));
    }

    /// <summary>
    /// The edges count as well as the corner: 1600 + 450 = 2050 passes the right edge at 1920. In
    /// the int.MaxValue row x + width does not fit in an int, and a wrapped negative sum must not
    /// pass as a fit.
    /// </summary>
    [Theory]
    [InlineData(100, 100, 450, 800, true)]
    [InlineData(0, 0, 270, 480, true)]          // the smallest kept
    [InlineData(0, 0, 1920, 1080, true)]        // exactly the monitor
    [InlineData(0, 0, 269, 800, false)]
    [InlineData(0, 0, 450, 479, false)]
    [InlineData(0, 0, 0, 0, false)]
    [InlineData(-10, 100, 450, 800, false)]
    [InlineData(100, -10, 450, 800, false)]
    [InlineData(0, 0, 1921, 1080, false)]       // larger than the monitor
    [InlineData(1600, 100, 450, 800, false)]    // partly off the screen
    [InlineData(3000, 100, 450, 800, false)]    // where no monitor is
    [InlineData(int.MaxValue, 0, 450, 800, false)]
    public void Only_a_rectangle_of_a_playable_size_on_the_monitor_fits(int x, int y, int w, int h, bool fits)
    {
        Assert.Equal(fits, new WindowPlacement(x, y, w, h).FitsOn(OneMonitor));
    }

    /// <summary>
    /// The rectangle must lie within a single monitor: 1700 to 2150 crosses the border at 1920,
    /// though the two monitors together cover it.
    /// </summary>
    [Theory]
    [InlineData(2000, 100, 450, 800, true)]     // on the second monitor
    [InlineData(1700, 100, 450, 800, false)]    // across both
    [InlineData(2000, 100, 450, 1000, false)]   // taller than the second monitor
    public void A_window_on_another_monitor_fits_that_monitor(int x, int y, int w, int h, bool fits)
    {
        Assert.Equal(fits, new WindowPlacement(x, y, w, h).FitsOn(TwoMonitors));
    }

    [Fact]
    public void A_saved_placement_comes_back_and_an_unfitting_one_does_not()
    {
        Assert.Null(WindowPlacement.Load(File, OneMonitor)); // no file yet: the default
        // The bottom edge is 120 + 960 = 1080, exactly that of the monitor, so this still fits.
        var saved = new WindowPlacement(300, 120, 540, 960);
        saved.Save(File);
        Assert.Equal(saved, WindowPlacement.Load(File, OneMonitor));
        Assert.Null(WindowPlacement.Load(File, [new WindowPlacement(0, 0, 800, 600)])); // a smaller screen now
        Assert.False(System.IO.File.Exists(File + ".tmp"));
    }

    [Theory]
    [InlineData(new byte[] { })]
    [InlineData(new byte[] { 0xFF, 0xFE, 0x00, 0x7B })]
    [InlineData(new byte[] { (byte)'{', (byte)'"', (byte)'x' })]
    public void A_damaged_file_means_the_default(byte[] content)
    {
        System.IO.File.WriteAllBytes(File, content);
        Assert.Null(WindowPlacement.Load(File, OneMonitor));
    }

    [Fact]
    public void A_file_that_cannot_be_read_or_written_means_the_default_and_no_crash()
    {
        Directory.CreateDirectory(File); // a folder where the file should be
        Assert.Null(WindowPlacement.Load(File, OneMonitor));
        // Save must not throw here either, and the folder in its way must survive.
        new WindowPlacement(0, 0, 450, 800).Save(File);
        Assert.True(Directory.Exists(File));
    }
}
