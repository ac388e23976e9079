/*
 * Checks the tickets of the running service by reading them with a second ProofTickets, built from
 * the key the service left in its folder or was configured with. A ticket is three parts joined by
 * dots: seed, time in milliseconds and signature. The tests fetch one over HTTP, sometimes change
 * a part or restart the service, and then see whether Read still accepts it. Reading needs the
 * same key and the public code of the board that gave the ticket.
 */
using Microsoft.Extensions.Configuration;
using System.Globalization;
using Brinzo.Services.Leaderboard;
using Brinzo.Services.Tests.Support;

namespace Brinzo.Services.Tests;

/// <summary>The tickets a proven run starts with: given under the write code, signed with the service's key, kept across a restart.</summary>
public sealed class TicketTests : ServiceTest<SqliteStoreUnderTest>
{
    /// <summary>
    /// The bytes 1 to 32 in the text form that ReadKey takes back. It is fixed so that the nested
    /// class can configure the service with it and then verify with the same key.
    /// </summary>
    private static readonly string ConfiguredKey = ProofTickets.KeyText(Enumerable.Range(1, 32).Select(i => (byte)i).ToArray());

    private async Task<string> TicketAsync(BoardCodes board)
    {
        var (status, body) = await Service.GetAsync($"{board.PrivateCode}/ticket");
        Assert.Equal(200, status);
        return body;
    }

    [Fact]
    public async Task A_ticket_holds_a_seed_of_its_own_and_the_services_time_and_reads_back_on_its_board_only()
    {
        var first = await TicketAsync(A);
        var second = await TicketAsync(A);
        // Shares only the key file and the clock with the server, so a successful read shows the
        // ticket needs nothing from the server's memory.
        var tickets = new ProofTickets(ReadKeptKey(), Clock);

        var read = tickets.Read(A.PublicCode, first, out _);
        Assert.NotNull(read);
        Assert.Equal(Clock.Now.ToUnixTimeMilliseconds(), read.Value.IssuedAtMs);
        // Compared as text, so the seed must be written in plain invariant digits.
        Assert.Equal(first.Split('.')[0], read.Value.Seed.ToString(CultureInfo.InvariantCulture));
        Assert.NotEqual(first.Split('.')[0], second.Split('.')[0]);
        Assert.Null(tickets.Read(B.PublicCode, first, out var reason));
        Assert.Equal("the ticket was not given by this board", reason);
    }

    [Theory]
    [InlineData("seed")]
    [InlineData("time")]
    [InlineData("signature")]
    [InlineData("zero")]
    public async Task A_ticket_changed_in_any_part_is_not_the_boards(string part)
    {
        var ticket = (await TicketAsync(A)).Split('.');
        switch (part)
        {
            // Flipping the lowest bit gives a different number that is still a valid uint: 6
            // becomes 7 and 7 becomes 6.
            case "seed": ticket[0] = (uint.Parse(ticket[0], CultureInfo.InvariantCulture) ^ 1).ToString(CultureInfo.InvariantCulture); break;
            case "time": ticket[1] = (long.Parse(ticket[1], CultureInfo.InvariantCulture) + 1).ToString(CultureInfo.InvariantCulture); break;
            // Picks whichever of A and B is not already there, so the signature is sure to change
            // while its length stays the same.
            case "signature": ticket[2] = (ticket[2][0] == 'A' ? "B" : "A") + ticket[2][1..]; break;
            // The number is unchanged, as 57 and 057 parse alike. The ticket must be refused for
            // its spelling alone.
            case "zero": ticket[0] = "0" + ticket[0]; break;
        }
        Assert.Null(new ProofTickets(ReadKeptKey(), Clock).Read(A.PublicCode, string.Join('.', ticket), out _));
    }

    [Fact]
    public async Task The_key_is_made_once_kept_beside_the_database_and_used_again_after_a_restart()
    {
        var before = await TicketAsync(A);
        var key = ReadKeptKey();
        // The first service is stopped before the second starts on the same folder. The new one is
        // stored in Service so that the base class disposes of it.
        await Service.DisposeAsync();
        Service = await StartAsync();

        Assert.Equal(key, ReadKeptKey());
        // The ticket from before the restart is read with the key taken then, which the line above
        // shows is still the one on disk.
        Assert.NotNull(new ProofTickets(key, Clock).Read(A.PublicCode, before, out _));
        // The mode can be read only off Windows, where GetUnixFileMode is not supported. The key
        // file must be open to its owner alone.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(KeyPath));
    }

    [Fact]
    public async Task A_wrong_write_code_gets_no_ticket_and_a_longer_path_is_refused()
    {
        // The public code gets the 404 of an unknown path, while the right write code with an
        // extra segment gets a 400 that names the expected form.
        Assert.Equal(404, (await Service.GetAsync($"{A.PublicCode}/ticket")).Status);
        var (status, body) = await Service.GetAsync($"{A.PrivateCode}/ticket/more");
        Assert.Equal((400, "the path is not {code}/ticket\n"), (status, body));
    }

    private string KeyPath => Path.Combine(Folder.Path, ProofKeyFile.FileName);

    /// <summary>
    /// Takes the Key property of the JSON file. It works only once a service without a configured
    /// key has started on this folder.
    /// </summary>
    private byte[] ReadKeptKey()
    {
        var text = File.ReadAllText(KeyPath);
        var key = System.Text.Json.JsonDocument.Parse(text).RootElement.GetProperty("Key").GetString();
        return ProofTickets.ReadKey(key)!;
    }

    /// <summary>
    /// A class of its own because the settings are read when the service starts, before a test body
    /// runs. Being nested, it can reach the private ConfiguredKey.
    /// </summary>
    public sealed class Configured : ServiceTest<SqliteStoreUnderTest>
    {
        protected override Dictionary<string, string?> Settings => new() { ["ProofKey"] = ConfiguredKey };

        [Fact]
        public async Task A_configured_key_signs_the_tickets_is_kept_in_no_file_and_is_taken_out_of_log_lines()
        {
            var (_, ticket) = await Service.GetAsync($"{A.PrivateCode}/ticket");
            Assert.NotNull(new ProofTickets(ProofTickets.ReadKey(ConfiguredKey)!, Clock).Read(A.PublicCode, ticket, out _));
            Assert.False(File.Exists(Path.Combine(Folder.Path, ProofKeyFile.FileName)));
            // The redactor learns the key from configuration, so it is given the same settings as
            // the service. Only the key is replaced and the words around it stay.
            var settings = new ConfigurationBuilder().AddInMemoryCollection(Settings).Build();
            Assert.Equal("key ***", new Brinzo.Services.Leaderboard.Logging.LogRedactor(settings).Redact("key " + ConfiguredKey));
        }
    }
}
