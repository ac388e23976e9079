/*
 * Checks that SignInFile stores a sign-in privately, returns it only to the service it belongs to,
 * and sets a damaged file aside without revealing the token. Both tests work on a real file in a
 * temporary folder and read it through a newly made instance.
 */
using Brinzo.Desktop.RemoteSettings;
using Brinzo.Desktop.Tests.Support;

namespace Brinzo.Desktop.Tests;

public sealed class SignInFileTests : IDisposable
{
    private const string Token = "sometokensometokensometokensometokensometo";
    private readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    private string FilePath => _dir.File(SignInFile.FileName);

    [Fact]
    public void A_sign_in_is_kept_for_the_user_alone_and_read_back_for_its_service_only()
    {
        var (log, lines) = Logs.Capture();
        var file = new SignInFile(FilePath, log);

        file.Write(new SignIn("local", "0123456789abcdef", Token));

        Assert.Equal(new SignIn("local", "0123456789abcdef", Token), new SignInFile(FilePath, log).Read("local"));
        // Asking for another service gives null without an error, so a token is not handed to a
        // service that did not issue it.
        Assert.Null(file.Read("https://other.example/rs/"));
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(FilePath));
        Assert.Empty(lines.Errors);
    }

    /// <summary>
    /// The rows are a missing token, a token with a space in it, a null player, and an unquoted
    /// token. The last is invalid JSON, where a parser's message might quote the text it stopped
    /// at.
    /// </summary>
    [Theory]
    [InlineData("{\"service\": \"local\", \"playerId\": \"0123456789abcdef\"}")]
    [InlineData("{\"service\": \"local\", \"playerId\": \"0123456789abcdef\", \"token\": \"" + Token + " x\"}")]
    [InlineData("{\"service\": \"local\", \"playerId\": null, \"token\": \"" + Token + "\"}")]
    [InlineData("{\"service\": \"local\", \"token\": " + Token + "}")]
    public void A_damaged_sign_in_is_moved_aside_with_one_line_that_never_shows_the_token(string content)
    {
        File.WriteAllText(FilePath, content);
        var (log, lines) = Logs.Capture();

        Assert.Null(new SignInFile(FilePath, log).Read("local"));

        var error = Assert.Single(lines.Errors);
        Assert.Contains("remote settings sign-in file", error);
        Assert.DoesNotContain(Token, error);
        var aside = Assert.Single(Directory.GetFiles(_dir.Path, SignInFile.FileName + ".damaged-*"));
        // The moved file keeps its content exactly; only the log has to hide the token.
        Assert.Equal(content, File.ReadAllText(aside));
    }
}
