/*
 * Checks how GameOptions.Parse turns command-line words into options: bad input ends in an
 * ArgumentException with an exact message, a help option replaces all the rest, and good input is
 * compared as a value. Most cases are one string split at spaces, so no argument in them can
 * contain a space.
 */
using Sawdust.Engine.Runtime;

namespace Sawdust.Engine.Tests.Runtime;

public class GameOptionsTests
{
    [Theory]
    [InlineData("--headless --screenshot a.png", "option '--screenshot' needs a window; it cannot be used with --headless")]
    [InlineData("--screenshot a.jpg", "option '--screenshot' needs a file name ending in .png, not 'a.jpg'")]
    [InlineData("--wrong", "option '--wrong' needs --autoplay")]
    [InlineData("--gallery --autoplay", "option '--autoplay' has nothing to play in the gallery (--gallery)")]
    [InlineData("--gallery --level 2", "option '--gallery' shows no scene; it cannot be used with --level or --scene")]
    [InlineData("--level", "option '--level' needs a value")]
    [InlineData("--frames -1", "option '--frames' needs a number of 0 or more, not '-1'")]
    [InlineData("--seconds inf", "option '--seconds' needs a number of seconds, not 'inf'")]
    [InlineData("--scene ../x", "option '--scene' needs a plain scene name, not '../x'")]
    [InlineData("-x", "unknown option '-x' (--help lists the options)")]
    [InlineData("--fps -5", "option '--fps' needs a number of 0 or more, not '-5'")]
    [InlineData("--antialias 8x", "option '--antialias' needs fxaa, msaa or off, not '8x'")]
    public void Parse_RefusesWhatCannotWork_InOneLine(string line, string message)
    {
        // The whole message is compared, so the exception must carry no parameter name, which
        // ArgumentException would append to it.
        ArgumentException e = Assert.Throws<ArgumentException>(() => GameOptions.Parse(line.Split(' ')));
        Assert.Equal(message, e.Message);
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    [InlineData("--bogus --help")] // help wins over what else is wrong
    public void Help_AnywhereAsksOnlyForTheList(string line)
    {
        // Equality covers the other options too: they must stay at their defaults, and the unknown
        // --bogus before --help must not throw.
        Assert.Equal(new GameOptions { Help = true }, GameOptions.Parse(line.Split(' ')));
    }

    [Fact]
    public void Parse_TakesOptionsThatGoTogether()
    {
        // The upper-case ending shows that .png is matched without regard to case and the name
        // kept as typed.
        GameOptions o = GameOptions.Parse(["--level", "3", "--autoplay", "--wrong", "--screenshot", "shot.PNG", "--seconds", "1.5"]);
        Assert.Equal(new GameOptions { Level = 3, Autoplay = true, AutoplayWrong = true, Screenshot = "shot.PNG", Seconds = 1.5 }, o);
        Assert.Equal("3", o.StartScene);
    }

    /// <summary>
    /// A null rate means --fps was not given, which stays distinct from an explicit 0; without
    /// --antialias the result is Fxaa.
    /// </summary>
    [Theory]
    [InlineData("--level 1", null, Antialiasing.Fxaa)]
    [InlineData("--fps 0 --antialias msaa", 0, Antialiasing.Msaa)]
    [InlineData("--antialias off --fps 144", 144, Antialiasing.Off)]
    public void Parse_FrameRateCapAndEdgeSmoothing(string line, int? fps, Antialiasing antialiasing)
    {
        GameOptions o = GameOptions.Parse(line.Split(' '));
        Assert.Equal(fps, o.FrameRate);
        Assert.Equal(antialiasing, o.Antialiasing);
    }
}
