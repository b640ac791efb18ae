/*
 * Checks WindowPlacement without opening a window: reading a rectangle from JSON, judging whether
 * it fits a set of monitors, and the round trip through a file. Load ties these together, since it
 * gives a rectangle only when the file can be read, parses and fits the monitors passed in; in the
 * other cases tested here it gives null, which stands for the default placement.
 */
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
