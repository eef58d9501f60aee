namespace App.Tests;

public class AppOptionsTests
{
    [Fact]
    public void Options_parse_into_their_settings()
    {
        var o = AppOptions.Parse(new[] { "--frames", "60", "--screenshot", "a.png", "--data-dir", "d", "--seed", "-3" }, out var error);
        Assert.Null(error);
        Assert.Equal((60, "a.png", "d", -3, false, false), (o!.Frames, o.ScreenshotPath, o.DataDirectory, o.Seed, o.Headless, o.Demo));
        Assert.True(AppOptions.Parse(new[] { "--headless", "--demo" }, out _)!.Demo);
    }

    [Theory]
    [InlineData("--frames")]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "ten")]
    [InlineData("--seed", "1.5")]
    [InlineData("--screenshot")]
    [InlineData("--data-dir")]
    [InlineData("--bogus")]
    [InlineData("--headless", "--screenshot", "a.png")]
    public void Bad_options_are_refused_with_a_reason(params string[] args)
    {
        Assert.Null(AppOptions.Parse(args, out var error));
        Assert.False(string.IsNullOrEmpty(error));
    }

    [Fact]
    public void Headless_run_stops_after_its_frames_and_logs_in_the_data_folder()
    {
        var dir = Directory.CreateTempSubdirectory("headless-run").FullName;
        try
        {
            var o = AppOptions.Parse(new[] { "--headless", "--frames", "45", "--data-dir", dir }, out _)!;
            Assert.Equal(0, Runner.RunHeadless(o));
            Assert.True(File.Exists(Path.Combine(dir, "log.txt")));
        }
        finally { Directory.Delete(dir, true); }
    }
}
