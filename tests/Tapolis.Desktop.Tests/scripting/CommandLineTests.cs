using Tapolis.Desktop.Scripting;
namespace Tapolis.Desktop.Tests.Scripting;

public sealed class CommandLineTests
{
    [Fact]
    public void Every_option_is_read()
    {
        var r = CommandLine.Parse(["--data-dir", "/tmp/d", "--culture", "fr-FR", "--window", "800x600", "--frames", "12",
            "--screenshot", "a.png", "--dump-scene=b.json", "--script", "c.txt", "--fullscreen", "--server", "http://127.0.0.1:5080"]);

        Assert.True(r.Ok, r.Error);
        var o = r.Options!;
        Assert.Equal(("/tmp/d", "fr-FR", 800, 600, 12), (o.DataDir, o.Culture!.Name, o.WindowWidth, o.WindowHeight, o.Frames));
        Assert.Equal(("a.png", "b.json", "c.txt", true), (o.Screenshot, o.DumpScene, o.Script, o.Fullscreen));
        Assert.Equal("http://127.0.0.1:5080/", o.Server);
    }

    [Theory]
    [InlineData("unknown option --speed", "--speed")]
    [InlineData("unexpected argument 'play'", "play")]
    [InlineData("option --frames needs a value", "--frames")]
    [InlineData("option --data-dir needs a value", "--data-dir", "--frames", "3")]
    [InlineData("bad frame count '0'", "--frames", "0")]
    [InlineData("bad frame count '-5'", "--frames", "-5")]
    [InlineData("bad frame count 'ten'", "--frames", "ten")]
    [InlineData("bad size '800'", "--window", "800")]
    [InlineData("bad size '0x600'", "--window", "0x600")]
    [InlineData("bad size '800x600x2'", "--window", "800x600x2")]
    [InlineData("bad size '99999x600'", "--window", "99999x600")]
    [InlineData("unknown culture 'xx-NOWHERE'", "--culture", "xx-NOWHERE")]
    [InlineData("unknown culture ' '", "--culture", " ")]
    [InlineData("option --help takes no value", "--help=yes")]
    [InlineData("cannot be used together", "--list-backups", "--restore-backup", "x")]
    [InlineData("only one of", "--export-save", "a.json", "--import-save", "b.json")]
    [InlineData("only one of", "--import-save", "b.json", "--list-backups")]
    [InlineData("bad address 'http://play.example.org' for --server: plain http", "--server", "http://play.example.org")]
    public void Bad_options_are_refused_with_a_message(string expected, params string[] args)
    {
        var r = CommandLine.Parse(args);
        Assert.False(r.Ok);
        Assert.Contains(expected, r.Error);
    }

    [Fact]
    public void No_options_means_the_defaults()
    {
        var r = CommandLine.Parse([]);
        Assert.Equal(new DesktopOptions(), r.Options);
    }
}
