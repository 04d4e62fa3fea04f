/*
 * Runs Program.Main inside the test process with wrong options and compares its exit code and
 * captured stderr with the expected message. The last test calls Program.CannotWrite directly, the
 * check that gives a reason text for an unusable path and null for a usable one.
 */
using Brazenloop;

namespace App.Tests;

/// <summary>A wrong command line ends before the game starts, with one clear error on stderr and exit code 2.</summary>
public sealed class CommandLineTests
{
    private static (int Code, string Error) Run(params string[] args)
    {
        var previous = Console.Error;
        var error = new StringWriter();
        Console.SetError(error);
        try
        {
            // Tuple elements are evaluated left to right, so Main has finished writing before the
            // buffer is read.
            return (Program.Main(args), error.ToString());
        }
        finally
        {
            Console.SetError(previous);
        }
    }

    /// <summary>
    /// Each row is split at spaces, so no option value here can contain one. The message only has
    /// to occur in the output, which lets a row stop early, as the --until one does before the list
    /// of states.
    /// </summary>
    [Theory]
    [InlineData("--frames abc", "--frames needs a whole number from 1 to 2147483647, not 'abc'.")]
    [InlineData("--frames 99999999999", "--frames needs a whole number from 1 to 2147483647, not '99999999999'.")]
    [InlineData("--frames 0", "--frames needs a whole number from 1 to 2147483647, not '0'.")]
    [InlineData("--frames 1.5", "--frames needs a whole number from 1 to 2147483647, not '1.5'.")]
    [InlineData("--seed 12x", "--seed needs a whole number, not '12x'.")]
    [InlineData("--play -3", "--play needs a whole number from 1 to 2147483647, not '-3'.")]
    [InlineData("--until Menus", "--until needs a state of the game flow (")]
    [InlineData("--screenshot /no/such/folder/shot.png", "--screenshot cannot write /no/such/folder/shot.png")]
    [InlineData("--headless --screenshot shot.png", "--screenshot needs the window")]
    [InlineData("--headless --autoplay", "--headless --autoplay needs --play SONG_ID")]
    [InlineData("--headless --play 2 --unlock-all", "--unlock-all needs --autoplay.")]
    [InlineData("--clock tomorrow", "--clock needs a local date-time")]
    public void A_wrong_option_is_a_clear_error_with_exit_code_2(string args, string message)
    {
        var (code, error) = Run(args.Split(' '));
        Assert.Equal(Program.ExitUsage, code);
        Assert.Contains("error: " + message, error);
    }

    [Fact]
    public void A_screenshot_path_that_can_be_written_is_checked_without_leaving_a_file()
    {
        var path = Path.Combine(Path.GetTempPath(), "brazenloop-shot-" + Guid.NewGuid().ToString("N") + ".png");
        // The random name means no file was there before, so the Exists check below shows that the
        // probe itself left nothing behind.
        Assert.Null(Program.CannotWrite(path));
        Assert.False(File.Exists(path));
        Assert.Equal("it is a folder", Program.CannotWrite(Path.GetTempPath()));
    }
}
