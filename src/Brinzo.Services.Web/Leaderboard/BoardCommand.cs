using System.Globalization;
using Brinzo.Services.Leaderboard.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;

namespace Brinzo.Services.Leaderboard;

/// <summary>
/// The board owner's commands, run with the service's own settings and store, also while the service runs
/// (it sees the change within a second):
///   board remove NAME      takes the name's entry off the board
///   board ban NAME         takes it off and refuses the name's uploads from now on
///   board unban NAME       takes the name's uploads again
///   board list [--top N]   the best N entries (25 by default)
/// With several boards, <c>--board N</c> picks the one set as Boards:N. Other arguments are settings, as for the service.
/// </summary>
internal static class BoardCommand
{
    public const string Usage = "usage: board remove NAME | board ban NAME | board unban NAME | board list [--top N]  [--board N] [settings]";

    public static async Task<int> RunAsync(string[] args, TextWriter output, TextWriter errors)
    {
        if (!TryParse(args, out var command, out var problem))
        {
            await errors.WriteLineAsync($"{problem}\n{Usage}");
            return 2;
        }

        var builder = WebApplication.CreateBuilder(new WebApplicationOptions { Args = command.Settings, ContentRootPath = AppContext.BaseDirectory });
        builder.Logging.ClearProviders();
        builder.Logging.AddSimpleConsole(console => console.SingleLine = true);
        builder.Logging.SetMinimumLevel(LogLevel.Warning);
        builder.AddLeaderboard();
        await using var app = builder.Build();
        var options = app.Services.GetRequiredService<IOptions<LeaderboardOptions>>().Value;
        if (command.Board >= options.Boards.Count || (command.Board < 0 && options.Boards.Count > 1))
        {
            await errors.WriteLineAsync(options.Boards.Count > 1
                ? $"there are {options.Boards.Count} boards: say which with --board 0 to --board {options.Boards.Count - 1}"
                : "there is one board: --board 0");
            return 2;
        }
        var index = Math.Max(command.Board, 0);
        var board = options.Boards[index].PublicCode;
        try
        {
            var store = app.Services.GetRequiredService<IBoardStore>();

            switch (command.Verb)
            {
                case "remove":
                    if (await store.RemoveAsync(board, command.Name))
                    {
                        await output.WriteLineAsync($"removed {command.Name} from board {index}");
                        return 0;
                    }
                    await errors.WriteLineAsync($"{command.Name} is not on board {index}");
                    return 1;
                case "ban":
                    await store.SetBannedAsync(board, command.Name, banned: true);
                    await output.WriteLineAsync($"banned {command.Name} from board {index}; its entry is off the board");
                    return 0;
                case "unban":
                    await store.SetBannedAsync(board, command.Name, banned: false);
                    await output.WriteLineAsync($"{command.Name} may upload to board {index} again");
                    return 0;
                default:
                    var entries = await store.TopAsync(board, 0, command.Top, CancellationToken.None);
                    for (var i = 0; i < entries.Length; i++)
                    {
                        var entry = entries.Span[i];
                        await output.WriteLineAsync(string.Create(CultureInfo.InvariantCulture,
                            $"{i + 1,6} {entry.Score,11} {entry.Reached.UtcDateTime:yyyy-MM-dd HH:mm} {entry.Name}"));
                    }
                    return 0;
            }
        }
        catch (BoardStoreException e)
        {
            // The store's database is out of reach or refused the change: one line, no stack trace.
            await errors.WriteLineAsync(Describe(e));
            return 1;
        }
    }

    private static string Describe(BoardStoreException e)
    {
        var cause = e.InnerException;
        while (cause?.InnerException is { } deeper) cause = deeper;
        return cause is null || e.Message.Contains(cause.Message, StringComparison.Ordinal) ? e.Message : $"{e.Message}: {cause.Message}";
    }

    private static bool TryParse(string[] args, out Command command, out string problem)
    {
        command = new Command();
        problem = "";
        var verb = args.Length > 0 ? args[0] : "";
        var rest = new List<string>();
        int board = -1, top = 25;
        string? name = null;
        for (var i = 1; i < args.Length; i++)
        {
            if (args[i] is "--board" or "--top")
            {
                if (i + 1 >= args.Length || !int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var number)
                    || (args[i] == "--top" && number < 1))
                {
                    problem = $"{args[i]} needs a whole number" + (args[i] == "--top" ? " from 1" : "");
                    return false;
                }
                if (args[i] == "--board") board = number;
                else top = number;
                i++;
            }
            else if (name is null && verb != "list" && !args[i].StartsWith("--", StringComparison.Ordinal)) name = args[i];
            else rest.Add(args[i]);
        }

        if (verb is not ("remove" or "ban" or "unban" or "list"))
        {
            problem = verb.Length == 0 ? "no board command given" : $"unknown board command '{verb}'";
            return false;
        }
        var checkedName = "";
        if (verb != "list")
        {
            // An entry the board took under its earlier rule can still be removed; a ban is for names that may upload.
            checkedName = name is null ? null : verb == "remove" ? PlayerName.Kept(name, out problem) : PlayerName.Check(name, out problem);
            if (checkedName is null)
            {
                problem = name is null ? $"board {verb} needs a NAME" : $"not a name the board can hold: {problem}";
                return false;
            }
        }
        command = new Command { Verb = verb, Name = checkedName!, Board = board, Top = top, Settings = rest.ToArray() };
        return true;
    }

    private sealed class Command
    {
        public string Verb { get; init; } = "";
        public string Name { get; init; } = "";
        public int Board { get; init; } = -1;
        public int Top { get; init; } = 25;
        public string[] Settings { get; init; } = [];
    }
}
