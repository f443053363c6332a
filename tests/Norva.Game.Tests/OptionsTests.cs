/*
 * Checks the command line parser without starting the program. Options.Parse turns the arguments
 * into an Options object with absolute paths, or throws an ArgumentException whose message starts
 * with the option at fault. The tests rely on that opening to tell the expected refusal from any
 * other.
 */
namespace Norva.Game.Tests;

public sealed class OptionsTests : IDisposable
{
    private readonly TempFolder m_Temp = new();

    public void Dispose() => m_Temp.Dispose();

    [Fact]
    public void Paths_are_made_absolute_when_parsing()
    {
        Options o = Options.Parse(["--headless", "--frames", "3", "--data", "some/data"]);
        Assert.Equal(Path.GetFullPath("some/data"), o.DataDir);
        Assert.True(o.Headless);
        Assert.Equal(3, o.Frames);
        // A relative screenshot path is resolved against the working folder, just as the data
        // folder is.
        Assert.Equal(Path.GetFullPath("shots/last.png"), Options.Parse(["--frames", "3", "--screenshot", "shots/last.png"]).Screenshot);
    }

    /// <summary>
    /// Attribute values must be constants, so {file} and {dir} stand for temporary paths known only
    /// at run time. The rows cover blank text, a NUL character, a target one or two levels below a
    /// plain file, and a target that is itself a folder.
    /// </summary>
    [Theory]
    [InlineData("--data", "")]
    [InlineData("--data", "   ")]
    [InlineData("--data", "a\0b")]
    [InlineData("--screenshot", "")]
    [InlineData("--screenshot", "{file}/shot.png")]
    [InlineData("--screenshot", "{file}/deeper/shot.png")]
    [InlineData("--screenshot", "{dir}")]
    public void An_unusable_path_is_a_usage_error(string option, string value)
    {
        string file = m_Temp.File("plain.txt");
        value = value.Replace("{file}", file).Replace("{dir}", m_Temp.Root);
        var e = Assert.Throws<ArgumentException>(() => Options.Parse(["--frames", "1", option, value]));
        Assert.StartsWith(option, e.Message);
    }

    /// <summary>
    /// Each line is split at single spaces, so no value may contain one. The third row includes
    /// --develop so that only the scheme is wrong; the fourth ends right after the option, leaving
    /// it without a value.
    /// </summary>
    [Theory]
    [InlineData("--headless --frames 5 --screenshot shot.png", "--screenshot needs the window")]
    [InlineData("--hotfix-url http://127.0.0.1:9/hotfix", "--hotfix-url needs --develop")]
    [InlineData("--develop --hotfix-url file:///etc/passwd", "--hotfix-url needs an http")]
    [InlineData("--develop --hotfix-url", "--hotfix-url needs a value")]
    public void Options_that_cannot_work_together_are_refused_up_front(string line, string message)
    {
        var e = Assert.Throws<ArgumentException>(() => Options.Parse(line.Split(' ')));
        Assert.StartsWith(message, e.Message);
    }

    [Fact]
    public void Help_and_develop_mode_are_read()
    {
        Assert.True(Options.Parse(["--frames", "2", "--help"]).Help);
        Options o = Options.Parse(["--develop", "--hotfix-url", "http://127.0.0.1:9/hotfix"]);
        Assert.True(o.Develop);
        Assert.Equal("http://127.0.0.1:9/hotfix", o.HotfixUrl);
        Assert.False(Options.Parse([]).Develop);
    }

    [Theory]
    [InlineData("http://127.0.0.1:5071/", "http://127.0.0.1:5071/")]
    [InlineData("https://orders.norva.example", "https://orders.norva.example/")]
    [InlineData("file:///etc/passwd", null)]
    [InlineData("127.0.0.1:5071", null)]
    public void The_order_server_is_an_http_or_https_address(string value, string? expected)
    {
        if (expected == null)
        {
            var e = Assert.Throws<ArgumentException>(() => Options.Parse(["--order-server", value]));
            Assert.StartsWith("--order-server", e.Message);
            return;
        }
        Assert.Equal(expected, Options.Parse(["--gallery", "--order-server", value]).OrderServer);
        // Without the option the property stays null instead of falling back to some address.
        Assert.Null(Options.Parse(["--gallery"]).OrderServer);
    }
}
