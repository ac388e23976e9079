/*
 * Puts one freshly generated pair of board codes both into the configuration the redactor reads
 * and into the text handed to it, so that the tests know what has to vanish. Single lines go
 * through Redact and exception texts through RedactTrace. The exceptions are really thrown and
 * caught by the two helpers at the end, so their traces carry true frames, one with a long
 * unbroken method name that has to survive.
 */
using System.Runtime.CompilerServices;
using Brinzo.Services.Leaderboard;
using Brinzo.Services.Leaderboard.Logging;
using Microsoft.Extensions.Configuration;

namespace Brinzo.Services.Tests.Logging;

/// <summary>The redactor takes codes and near misses out of log text and leaves everything else as it was.</summary>
public sealed class LogRedactorTests
{
    private static readonly BoardCodes Codes = BoardCodes.Generate();

    /// <summary>
    /// Static fields are set in the order they are written, so Codes must stay above this one;
    /// below it, Codes would still be null here.
    /// </summary>
    private static readonly LogRedactor Redactor = new(new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?>
    {
        ["Boards:0:PublicCode"] = Codes.PublicCode,
        ["Boards:0:PrivateCode"] = Codes.PrivateCode,
    }).Build());

    [Fact]
    public void A_stack_trace_without_a_code_comes_through_whole()
    {
        var trace = Thrown("the board's store is closed").ToString();

        Assert.Contains("ThrowsFromAMethodWithAVeryLongName", trace);
        Assert.Contains("System.InvalidOperationException", trace);
        Assert.Equal(trace, Redactor.RedactTrace(trace));
    }

    [Fact]
    public void A_code_in_an_exceptions_message_is_taken_out_and_its_frames_are_left_alone()
    {
        // Differs from the code in its last character whatever was generated: an ending of 7
        // becomes 0, an ending of 0 becomes 1. The rest differs only in case.
        var nearMiss = Codes.PublicCode[..^1].ToUpperInvariant() + (Codes.PublicCode[^1] == '0' ? '1' : '0');
        var trace = Thrown($"target /x/{nearMiss} and {Codes.PrivateCode} refused").ToString();

        var redacted = Redactor.RedactTrace(trace);

        Assert.DoesNotContain(nearMiss, redacted);
        Assert.DoesNotContain(Codes.PrivateCode, redacted);
        Assert.Contains("System.InvalidOperationException: target /x/*** and *** refused", redacted);
        Assert.Equal(trace.Split('\n')[1..], redacted.Split('\n')[1..]);
    }

    [Theory]
    [InlineData("Connection id \"0HNA1B2C3D4E5\" bad request: Microsoft.AspNetCore.Server.Kestrel.Core.BadHttpRequestException")]
    [InlineData("System.InvalidOperationException: Sequence contains no elements")]
    [InlineData("Request finished HTTP/1.1 GET http://127.0.0.1:5080/rs/v1/health - 200 3 text/plain;+charset=utf-8 0.4021ms")]
    [InlineData("trace 4bf92f3577b34da6a3ce929d0e0e4736 span 00f067aa0ba902b7")]
    public void Lines_without_a_code_are_left_as_they_are(string line)
    {
        Assert.Equal(line, Redactor.Redact(line));
    }

    [Theory]
    [InlineData("READ")]
    [InlineData("READ-UPPER")]
    [InlineData("READ-SLIP")]
    [InlineData("WRITE")]
    [InlineData("WRITE-30")]
    public void Codes_and_near_misses_are_taken_out_of_a_line(string what)
    {
        // Attribute arguments must be constants and the codes are made at run time, so the cases
        // carry labels that are turned into text here. WRITE-30 takes the last arm: the first 30
        // characters of the private code.
        var code = what switch
        {
            "READ" => Codes.PublicCode,
            "READ-UPPER" => Codes.PublicCode.ToUpperInvariant(),
            "READ-SLIP" => "g" + Codes.PublicCode[1..],
            "WRITE" => Codes.PrivateCode,
            _ => Codes.PrivateCode[..30],
        };

        Assert.Equal("Invalid request target: '/x?***'", Redactor.Redact($"Invalid request target: '/x?{code}'"));
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static Exception Thrown(string message)
    {
        try
        {
            ThrowsFromAMethodWithAVeryLongName(message);
            return null!;
        }
        catch (Exception e)
        {
            return e;
        }
    }

    /// <summary>
    /// Kept out of line so that its frame, which the first test looks for by name, stays in the
    /// trace.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void ThrowsFromAMethodWithAVeryLongName(string message) => throw new InvalidOperationException(message);
}
