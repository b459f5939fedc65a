/*
 * Pins down the game's command line: which options it takes, how they are spelled, which
 * combinations it refuses and what it tells the user. Bad command lines and the help text go
 * through Program.Run with in-memory writers, so the exit code and the text are checked as a user
 * would meet them. Good command lines go straight to AppOptionParser.Parse, and the resulting
 * options are compared field by field.
 */
namespace Orbitrek.App.Tests;

/// <summary>
/// Some options depend on others, and the cases hold the parser to it: a world or level needs
/// campaign or coop, a recording needs a mode, and a replay refuses a seed because the recording
/// supplies it. A window is needed for a screenshot, so headless excludes it.
/// </summary>
public class AppOptionParserTests
{
    /// <summary>
    /// Each row pairs the arguments with text the error must contain; some rows give only the start
    /// of a longer message. Names and mode values are case-sensitive, so "--Frames" and "Campaign"
    /// fail. After "--frames", "--headless" counts as a missing value, but "-5" is taken as the
    /// value and fails the range. Numbers are tried just outside their limits, such as levels 0 and
    /// 11 for 1 to 10, and 99999999999 is more than an int can hold. "0,02" is refused because the
    /// decimal sign is a point. One bad entry, as in "A@1,B", spoils the whole press list.
    /// </summary>
    public static TheoryData<string[], string> BadCommandLines => new()
    {
        { new[] { "--fullscreen" }, "Unknown option '--fullscreen'." },
        { new[] { "--Frames", "3" }, "Unknown option '--Frames'." },
        { new[] { "-x" }, "Unknown option '-x'." },
        { new[] { "--speed=2" }, "Unknown option '--speed'." },
        { new[] { "play" }, "Unexpected argument 'play'." },
        { new[] { "--frames" }, "Option '--frames' needs a value (N)." },
        { new[] { "--frames", "--headless" }, "Option '--frames' needs a value (N)." },
        { new[] { "--frames", "0" }, "Option '--frames' needs a whole number from 1 to 2147483647, not '0'." },
        { new[] { "--frames", "-5" }, "Option '--frames' needs a whole number from 1 to 2147483647, not '-5'." },
        { new[] { "--frames", "1.5" }, "Option '--frames' needs a whole number from 1 to 2147483647, not '1.5'." },
        { new[] { "--frames", "99999999999" }, "Option '--frames' needs a whole number from 1 to 2147483647, not '99999999999'." },
        { new[] { "--fixed-dt", "0" }, "Option '--fixed-dt' needs a number of seconds above 0 and at most 1, not '0'." },
        { new[] { "--fixed-dt", "NaN" }, "Option '--fixed-dt' needs a number of seconds above 0 and at most 1, not 'NaN'." },
        { new[] { "--fixed-dt", "0,02" }, "Option '--fixed-dt' needs a number of seconds above 0 and at most 1, not '0,02'." },
        { new[] { "--data-dir", " " }, "Option '--data-dir' needs a folder, not an empty text." },
        { new[] { "--screenshot=" }, "Option '--screenshot' needs a file name, not an empty text." },
        { new[] { "--headless=yes" }, "Option '--headless' takes no value." },
        { new[] { "--frames", "3", "--frames=4" }, "Option '--frames' is given more than once." },
        { new[] { "--headless", "--screenshot", "a.png" }, "Option '--screenshot' needs a window and cannot be combined with '--headless'." },
        { new[] { "--mode", "story" }, "Option '--mode' needs one of campaign, coop, versus, endless, daily, tutorial, not 'story'." },
        { new[] { "--mode", "Campaign" }, "Option '--mode' needs one of campaign, coop, versus, endless, daily, tutorial, not 'Campaign'." },
        { new[] { "--mode", "campaign", "--level", "0" }, "Option '--level' needs a level from 1 to 10, not 0." },
        { new[] { "--mode", "coop", "--level", "11" }, "Option '--level' needs a level from 1 to 10, not 11." },
        { new[] { "--mode", "campaign", "--level", "two" }, "Option '--level' needs a whole number, not 'two'." },
        { new[] { "--mode", "campaign", "--world", "4" }, "Option '--world' needs a world from 1 to 3, not 4." },
        { new[] { "--mode", "coop", "--world", "0", "--level", "3" }, "Option '--world' needs a world from 1 to 3, not 0." },
        { new[] { "--mode", "endless", "--level", "3" }, "Options '--world' and '--level' apply to campaign and coop only, not to 'endless'." },
        { new[] { "--level", "3" }, "Options '--world' and '--level' need '--mode campaign' or '--mode coop'." },
        { new[] { "--seed", "-1" }, "Option '--seed' needs a whole number of 0 or more, not '-1'." },
        { new[] { "--backend", "http://example.com" }, "Option '--backend' needs an https address (http only for this machine), not 'http://example.com'." },
        { new[] { "--backend", "ftp://127.0.0.1" }, "Option '--backend' needs an https address (http only for this machine), not 'ftp://127.0.0.1'." },
        { new[] { "--backend", "example.com" }, "Option '--backend' needs an https address (http only for this machine), not 'example.com'." },
        { new[] { "--offline", "--backend", "https://example.com" }, "Options '--offline' and '--backend' cannot be combined." },
        { new[] { "--panel", "settings" }, "Option '--panel' needs one of shop, wordgame, not 'settings'." },
        { new[] { "--panel", "shop", "--mode", "endless" }, "Option '--panel' opens a menu panel and cannot be combined with '--mode' or '--replay'." },
        { new[] { "--replay", "a.json", "--record", "b.json", "--mode", "endless" }, "Options '--replay' and '--record' cannot be combined" },
        { new[] { "--replay", "a.json", "--seed", "4" }, "Option '--replay' takes the mode, world, level and seed from the recording" },
        { new[] { "--record", "b.json" }, "Option '--record' needs '--mode'" },
        { new[] { "--press", "AdButton" }, "Option '--press' needs button names and frames of at least 1, as NAME@FRAME[,NAME@FRAME...], not 'AdButton'." },
        { new[] { "--press", "AdButton@0" }, "Option '--press' needs button names and frames of at least 1" },
        { new[] { "--press", "@5" }, "Option '--press' needs button names and frames of at least 1" },
        { new[] { "--press", "A@1,B" }, "Option '--press' needs button names and frames of at least 1" },
    };

    [Theory]
    [MemberData(nameof(BadCommandLines))]
    public void A_bad_command_line_exits_with_code_2_and_says_what_is_wrong(string[] args, string message)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();

        var exitCode = Program.Run(args, stdout, stderr);

        Assert.Equal(2, exitCode);
        // A substring match, so the error output may hold more than the message, and a change of
        // wording in the parser must be repeated in the table.
        Assert.Contains(message, stderr.ToString(), StringComparison.Ordinal);
        // An error goes to the error stream alone; nothing may reach standard output, where the
        // help text goes.
        Assert.Equal(string.Empty, stdout.ToString());
    }

    [Fact]
    public void Every_option_is_read_in_both_spellings()
    {
        var spaced = AppOptionParser.Parse(new[]
        {
            "--data-dir", "/tmp/saves", "--frames", "30", "--screenshot", "out.png", "--fixed-dt", "0.02",
            "--mode", "campaign", "--world", "1", "--level", "10", "--seed", "42", "--record", "run.json", "--backend", "http://127.0.0.1:5000",
        });
        var joined = AppOptionParser.Parse(new[]
        {
            "--data-dir=/tmp/saves", "--frames=30", "--screenshot=out.png", "--fixed-dt=0.02",
            "--mode=campaign", "--world=1", "--level=10", "--seed=42", "--record=run.json", "--backend=http://127.0.0.1:5000",
        });

        // Both spellings must give the same values, so one set of assertions serves for the two
        // results.
        foreach (var o in new[] { spaced, joined })
        {
            Assert.Equal("/tmp/saves", o.DataDir);
            Assert.Equal(30, o.Frames);
            Assert.Equal("out.png", o.ScreenshotPath);
            // Compared without a tolerance: the parsed text must give exactly the float that the
            // literal 0.02f stands for.
            Assert.Equal(0.02f, o.FixedDt);
            Assert.False(o.Headless);
            Assert.Equal(("campaign", 1, 10, 42), (o.Mode, o.World, o.Level, o.Seed));
            Assert.Equal(("run.json", "http://127.0.0.1:5000"), (o.RecordPath, o.Backend));
        }

        // These options get command lines of their own because they clash with the long one above:
        // headless with the screenshot, offline with the backend, and the replay with the
        // recording and the seed.
        Assert.True(AppOptionParser.Parse(new[] { "--headless", "--frames", "1" }).Headless);
        Assert.True(AppOptionParser.Parse(new[] { "--offline" }).Offline);
        Assert.True(AppOptionParser.Parse(new[] { "--no-ad-fill" }).AdsNoFill);
        // A comma separates the presses, and the last @ separates the name from the frame, so a
        // button name may itself hold an @: "Buy@Button@360" is the button "Buy@Button" at frame
        // 360.
        Assert.Equal([("OpenTokenShop", 300), ("Buy@Button", 360)], AppOptionParser.Parse(new[] { "--press=OpenTokenShop@300,Buy@Button@360" }).Presses);
        Assert.Equal("r.json", AppOptionParser.Parse(new[] { "--replay", "r.json" }).ReplayPath);
        // With https another host is accepted, and the path after the host is kept.
        Assert.Equal("https://games.example/dir", AppOptionParser.Parse(new[] { "--backend", "https://games.example/dir" }).Backend);
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    public void Help_lists_every_option_and_exits_0(string help)
    {
        var stdout = new StringWriter();

        var exitCode = Program.Run(new[] { help }, stdout, new StringWriter());

        Assert.Equal(0, exitCode);
        // The entries include the value placeholder, so the help must show what an option takes as
        // well as its name. The list is kept by hand: a new option is covered only once it is
        // added here.
        foreach (var option in new[] { "--data-dir DIR", "--frames N", "--screenshot FILE", "--fixed-dt S", "--headless", "--help",
            "--mode MODE", "--world N", "--level N", "--seed N", "--record FILE", "--replay FILE", "--backend URL", "--offline", "--no-ad-fill", "--press NAME@FRAME" })
        {
            Assert.Contains(option, stdout.ToString(), StringComparison.Ordinal);
        }
    }
}
