namespace Orbitrek.App.Tests;

public class AppOptionParserTests
{
    public static TheoryData<string[], string> BadCommandLines => new()
    {
        { new[] { "--fullscreen" }, "Unknown option '--fullscreen'." },
        { new[] { "--Frames", "3" }, "Unknown option '--Frames'." },
        { new[] { "-h" }, "Unknown option '-h'." },
        { new[] { "--mode=endless" }, "Unknown option '--mode'." },
        { new[] { "play" }, "Unexpected argument 'play'." },
        { new[] { "--frames" }, "Option '--frames' needs a value (N)." },
        { new[] { "--frames", "--headless" }, "Option '--frames' needs a value (N)." },
        { new[] { "--frames", "0" }, "Option '--frames' needs a whole number of at least 1, not '0'." },
        { new[] { "--frames", "-5" }, "Option '--frames' needs a whole number of at least 1, not '-5'." },
        { new[] { "--frames", "1.5" }, "Option '--frames' needs a whole number of at least 1, not '1.5'." },
        { new[] { "--frames", "99999999999" }, "Option '--frames' needs a whole number of at least 1, not '99999999999'." },
        { new[] { "--fixed-dt", "0" }, "Option '--fixed-dt' needs a number of seconds above 0 and at most 1, not '0'." },
        { new[] { "--fixed-dt", "NaN" }, "Option '--fixed-dt' needs a number of seconds above 0 and at most 1, not 'NaN'." },
        { new[] { "--fixed-dt", "0,02" }, "Option '--fixed-dt' needs a number of seconds above 0 and at most 1, not '0,02'." },
        { new[] { "--data-dir", " " }, "Option '--data-dir' needs a folder, not an empty text." },
        { new[] { "--screenshot=" }, "Option '--screenshot' needs a file name, not an empty text." },
        { new[] { "--headless=yes" }, "Option '--headless' takes no value." },
        { new[] { "--frames", "3", "--frames=4" }, "Option '--frames' is given more than once." },
        { new[] { "--headless", "--screenshot", "a.png" }, "Option '--screenshot' needs a window and cannot be combined with '--headless'." },
    };

    [Theory]
    [MemberData(nameof(BadCommandLines))]
    public void A_bad_command_line_exits_with_code_2_and_says_what_is_wrong(string[] args, string message)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();

        int exitCode = Program.Run(args, stdout, stderr);

        Assert.Equal(2, exitCode);
        Assert.Contains(message, stderr.ToString(), StringComparison.Ordinal);
        Assert.Equal(string.Empty, stdout.ToString());
    }

    [Fact]
    public void Every_option_is_read_in_both_spellings()
    {
        AppOptions spaced = AppOptionParser.Parse(new[]
        {
            "--data-dir", "/tmp/saves", "--frames", "30", "--screenshot", "out.png", "--fixed-dt", "0.02",
        });
        AppOptions joined = AppOptionParser.Parse(new[]
        {
            "--data-dir=/tmp/saves", "--frames=30", "--screenshot=out.png", "--fixed-dt=0.02",
        });

        foreach (AppOptions o in new[] { spaced, joined })
        {
            Assert.Equal("/tmp/saves", o.DataDir);
            Assert.Equal(30, o.Frames);
            Assert.Equal("out.png", o.ScreenshotPath);
            Assert.Equal(0.02f, o.FixedDt);
            Assert.False(o.Headless);
        }

        Assert.True(AppOptionParser.Parse(new[] { "--headless", "--frames", "1" }).Headless);
    }

    [Fact]
    public void Help_lists_every_option_and_exits_0()
    {
        var stdout = new StringWriter();

        int exitCode = Program.Run(new[] { "--help" }, stdout, new StringWriter());

        Assert.Equal(0, exitCode);
        foreach (string option in new[] { "--data-dir DIR", "--frames N", "--screenshot FILE", "--fixed-dt S", "--headless", "--help" })
        {
            Assert.Contains(option, stdout.ToString(), StringComparison.Ordinal);
        }
    }
}
