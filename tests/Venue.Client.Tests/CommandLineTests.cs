/*
 * Checks CommandLine.Parse as a function of its arguments: it returns the options with a null
 * error, or null with the message to print. Its last parameter looks up environment variables, so
 * tests can supply a link token without changing the real environment. The usage text is checked
 * against the demo places the server offers.
 */
namespace Venue.Client.Tests;

public class CommandLineTests
{
    /// <summary>
    /// The lookup that returns null keeps a token set on the machine out of the result.
    /// </summary>
    [Fact]
    public void Reads_every_option()
    {
        var c = CommandLine.Parse(new[] { "--quit-after", "2.5", "--screenshot", "out.png", "--server", "http://127.0.0.1:9000/",
            "--token", "123_abc", "--data-dir", "d", "--scene", "demo-arcade", "--location-service", "off" }, out var error, _ => null);
        Assert.Null(error);
        Assert.NotNull(c);
        Assert.Equal(2.5, c!.QuitAfterSeconds);
        Assert.Equal("out.png", c.ScreenshotPath);
        Assert.Equal("http://127.0.0.1:9000/", c.ServerUrl);
        Assert.Equal("123_abc", c.Token);
        Assert.Equal("d", c.DataDir);
        Assert.Equal("demo-arcade", c.Scene);
        Assert.False(c.Headless);
        Assert.False(c.LocationService);
        // With no arguments the location service is on, so "off" above is a real change.
        Assert.True(CommandLine.Parse([], out _, _ => null)!.LocationService);
    }

    /// <summary>
    /// The first value is the whole message, the rest the command line. An option standing where a
    /// value belongs counts as a missing value: "--scene --headless" does not ask for a scene
    /// called "--headless".
    /// </summary>
    [Theory]
    [InlineData("unknown option '--fast'", "--fast")]
    [InlineData("--quit-after needs a number of seconds", "--quit-after")]
    [InlineData("--quit-after needs a number of seconds", "--quit-after", "soon")]
    [InlineData("--quit-after needs a number of seconds", "--quit-after", "-1")]
    [InlineData("--server needs an http or https URL", "--server", "ftp://x")]
    [InlineData("--server needs an http or https URL", "--server", "--headless")]
    [InlineData("--token needs a value", "--token")]
    [InlineData("--scene needs a scene id", "--scene")]
    [InlineData("--location-service needs on or off", "--location-service", "maybe")]
    [InlineData("--scene needs a scene id", "--scene", "--headless")]
    [InlineData("--sign-in-form and --token exclude each other", "--sign-in-form", "--token", "123_abc")]
    [InlineData("--screenshot needs a window; leave out --headless", "--headless", "--screenshot", "a.png")]
    public void Mistakes_are_named(string expected, params string[] args)
    {
        Assert.Null(CommandLine.Parse(args, out var error));
        Assert.Equal(expected, error);
    }

    /// <summary>
    /// FILE and MISSING are replaced by real paths below; the last two values are the expected
    /// token and error. --sign-in-form quietly overrides a token from the environment, but
    /// conflicts with one given on the command line.
    /// </summary>
    [Theory]
    // Out of the process list: a file, or the environment; the command line wins over the environment.
    [InlineData(new[] { "--token-file", "FILE" }, null, "123_file", null)]
    [InlineData(new string[0], "123_env", "123_env", null)]
    [InlineData(new[] { "--token", "123_arg" }, "123_env", "123_arg", null)]
    [InlineData(new[] { "--token-file", "FILE" }, "123_env", "123_file", null)]
    [InlineData(new[] { "--sign-in-form" }, "123_env", null, null)]
    [InlineData(new[] { "--token-file", "MISSING" }, null, null, "--token-file: cannot read MISSING")]
    [InlineData(new[] { "--token-file", "FILE", "--token", "123_arg" }, null, null, "--token and --token-file exclude each other")]
    [InlineData(new[] { "--sign-in-form", "--token-file", "FILE" }, null, null, "--sign-in-form and --token exclude each other")]
    public void The_link_token_can_come_from_a_file_or_the_environment(string[] args, string? variable, string? token, string? expectedError)
    {
        var folder = Path.Combine(Path.GetTempPath(), "venue-token-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            var file = Path.Combine(folder, "token");
            // The line break must not become part of the token: "123_file" is expected back.
            File.WriteAllText(file, "123_file\n");
            var resolved = args.Select(a => a == "FILE" ? file : a == "MISSING" ? Path.Combine(folder, "missing") : a).ToArray();
            // Answers for the token variable only, so a lookup under another name finds nothing.
            var c = CommandLine.Parse(resolved, out var error, name => name == CommandLine.TokenVariable ? variable : null);
            Assert.Equal(expectedError?.Replace("MISSING", Path.Combine(folder, "missing")), error);
            // On an error c is null, so those rows expect a null token too.
            Assert.Equal(token, c?.Token);
        }
        finally { Directory.Delete(folder, recursive: true); }
    }

    [Fact]
    public void Host_calls_are_kept_in_order()
    {
        var c = CommandLine.Parse(new[] { "--host", "Ground.SetBaseURL=http://h/a?b=c", "--host-console", "--host", "Ground.ShowJoyStick" }, out var error)!;
        Assert.Null(error);
        Assert.True(c.HostConsole);
        Assert.Equal(new[] { new Venue.Engine.Host.HostCall("Ground", "SetBaseURL", "http://h/a?b=c"), new Venue.Engine.Host.HostCall("Ground", "ShowJoyStick", "") }, c.HostCalls);
        Assert.Null(CommandLine.Parse(new[] { "--host", "Ground" }, out error));
        Assert.Equal("--host needs Object.Method=argument", error);
    }

    /// <summary>
    /// The ids come from the server's content, so a new demo place fails here until the usage text
    /// names it.
    /// </summary>
    [Fact]
    public void The_help_names_the_scene_option_and_every_demo_place()
    {
        Assert.Contains("--scene ID", CommandLine.Usage);
        foreach (var id in Venue.Server.Content.DemoContent.SceneIds) Assert.Contains(id, CommandLine.Usage);
    }

    /// <summary>
    /// Neither flag takes a value, so --help right after --headless is still read as an option.
    /// </summary>
    [Fact]
    public void Help_and_headless_are_flags()
    {
        var c = CommandLine.Parse(new[] { "--headless", "--help" }, out _)!;
        Assert.True(c.Headless);
        Assert.True(c.Help);
    }
}
