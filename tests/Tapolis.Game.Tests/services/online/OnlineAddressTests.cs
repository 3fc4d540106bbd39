using Tapolis.Game.Services.Online;

namespace Tapolis.Game.Tests.Services.Online;

public class OnlineAddressTests
{
    [Theory]
    [InlineData("https://play.example.org", "https://play.example.org/")]
    [InlineData("https://play.example.org:8443/tapolis", "https://play.example.org:8443/tapolis/")]
    [InlineData("http://127.0.0.1:5000", "http://127.0.0.1:5000/")]
    [InlineData("http://127.8.9.10:5000/", "http://127.8.9.10:5000/")]
    [InlineData("http://localhost:5000", "http://localhost:5000/")]
    [InlineData("http://[::1]:5000", "http://[::1]:5000/")]
    public void Good_addresses_become_a_base_for_the_calls(string text, string expected) =>
        Assert.Equal(expected, OnlineAddress.Parse(text, out _)!.ToString());

    // Plain http beyond this computer would carry the device token in the clear.
    [Theory]
    [InlineData("")]
    [InlineData("play.example.org")]
    [InlineData("http://play.example.org")]
    [InlineData("http://10.0.0.5:5000")]
    [InlineData("ftp://127.0.0.1/")]
    [InlineData("file:///etc/passwd")]
    [InlineData("https://user:secret@play.example.org/")]
    [InlineData("https://play.example.org/?board=x")]
    public void Other_addresses_are_refused_with_a_reason(string text)
    {
        Assert.Null(OnlineAddress.Parse(text, out var problem));
        Assert.NotEmpty(problem);
    }
}
