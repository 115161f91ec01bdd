namespace ArmoryDash.Desktop.Tests;

/// <summary>The command line's choice of publisher server: embedded (default), --server URL or --offline.</summary>
public class ServerOptionTests
{
    public static TheoryData<string[], string> GoodLines => new()
    {
        { [], "server=- offline=False" },
        { ["--server", "http://127.0.0.1:5080/"], "server=http://127.0.0.1:5080 offline=False" },
        { ["--server=http://localhost:8080"], "server=http://localhost:8080 offline=False" },
        { ["--server", "http://[::1]:9000"], "server=http://[::1]:9000 offline=False" },
        { ["--server", "https://publisher.example/games/"], "server=https://publisher.example/games offline=False" },
        { ["--offline", "--headless"], "server=- offline=True" },
    };

    public static TheoryData<string[], string> BadLines => new()
    {
        { ["--server"], "--server needs a value (URL)" },
        { ["--server", "127.0.0.1:5080"], "--server needs an http:// or https:// address" },
        { ["--server", "ftp://127.0.0.1/"], "--server needs an http:// or https:// address" },
        { ["--server", "http://127.0.0.1:5080/?debug=1"], "--server needs an http:// or https:// address" },
        { ["--server", "http://user:secret@127.0.0.1:5080"], "--server takes no user name or password in the address." },
        { ["--server", "http://publisher.example"], "give an https:// address for a server on another machine" },
        { ["--server", "http://127.0.0.1:1", "--server", "http://127.0.0.1:2"], "--server is given more than once" },
        { ["--offline=yes"], "--offline takes no value" },
        { ["--offline", "--server", "http://127.0.0.1:5080"], "--server and --offline exclude each other" },
    };

    [Theory]
    [MemberData(nameof(GoodLines))]
    public void Server_options_are_read(string[] args, string expected)
    {
        var result = CommandLine.Parse(args);

        Assert.Null(result.Error);
        Assert.Equal(expected, $"server={result.Options!.ServerUrl ?? "-"} offline={result.Options.Offline}");
    }

    [Theory]
    [MemberData(nameof(BadLines))]
    public void Bad_server_options_give_one_clear_error(string[] args, string expected)
    {
        var result = CommandLine.Parse(args);

        Assert.Null(result.Options);
        Assert.Contains(expected, result.Error, StringComparison.Ordinal);
        Assert.DoesNotContain("secret", result.Error, StringComparison.Ordinal);
    }

    [Fact]
    public void Usage_lists_both_server_options()
    {
        Assert.Contains("--server URL", CommandLine.Usage, StringComparison.Ordinal);
        Assert.Contains("--offline", CommandLine.Usage, StringComparison.Ordinal);
    }
}
