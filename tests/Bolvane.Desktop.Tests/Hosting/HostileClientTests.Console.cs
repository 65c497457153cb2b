using System.Globalization;
using System.Text.RegularExpressions;
using Bolvane.Desktop.Hosting;

namespace Bolvane.Desktop.Tests.Hosting;

// Guessing the console password: a new connection for every guess, all from one address.
public sealed partial class HostileClientTests
{
    private const int WrongGuesses = 30;

    /// <summary>Wrong passwords the server lets one address try before it locks it out.</summary>
    private const int AllowedFailures = 5;

    /// <summary>Guessers joining at once: their joins overlap, their guesses go one after the other.</summary>
    private const int GuessersAtOnce = 4;

    private const string LockedLine = "SkirmGameManager::CmdRcon: too many failed attempts from 127.0.0.1";

    /// <summary>
    /// Thirty short-lived clients, each joining, sending one console request with a wrong password once the
    /// one before it was answered, and leaving; then a thirty-first with the right one. From the sixth on,
    /// each must be told the address is locked out, the right password included.
    /// </summary>
    private void RunConsole()
    {
        var address = new ServerAddress("127.0.0.1", server.Port);
        var logFrom = log.Lines().Count;
        var answers = new string?[WrongGuesses + 1];
        var live = new List<(int Index, ConsoleClient Client, bool Sent)>();
        var started = 0;
        var answered = 0;
        var sentAt = TimeSpan.Zero;
        onTick = () =>
        {
            foreach (var (_, client, _) in live) client.Step();
        };
        try
        {
            while (answered <= WrongGuesses)
            {
                while (live.Count < GuessersAtOnce && started <= WrongGuesses)
                {
                    var nick = (started < WrongGuesses ? "Guess" : "Admin") + (started + 1).ToString("D2", CultureInfo.InvariantCulture);
                    live.Add((started++, new ConsoleClient(nick, address, Map, server.SettingsPath), false));
                }
                var i = live.FindIndex(g => g.Index == answered);
                var (index, client, sent) = live[i];
                if (!sent && client.Me is not null)
                {
                    client.Type(index < WrongGuesses ? $"/wrong-{index + 1} restart" : $"/{password} restart");
                    live[i] = (index, client, true);
                    sentAt = total.Elapsed;
                }
                if (sent && ConsoleAnswer(client) is { } answer)
                {
                    answers[index] = answer;
                }
                else if (sent && total.Elapsed - sentAt > AnswerLimit)
                {
                    answers[index] = "(no answer)";
                }
                if (answers[index] is not null)
                {
                    client.Dispose();
                    live.RemoveAt(i);
                    answered++;
                    continue;
                }
                Tick();
            }
        }
        finally
        {
            onTick = null;
            foreach (var (_, client, _) in live) client.Dispose();
        }

        var lines = log.Lines()[logFrom..];
        Report("console answers, in order: " + string.Join(" | ", answers.Select((a, i) => $"{i + 1}: {a}")));
        var locked = new Regex(@"too many wrong passwords, try again in \d+ s");
        var notLocked = Enumerable.Range(AllowedFailures, WrongGuesses - AllowedFailures).Where(i => !locked.IsMatch(answers[i] ?? "")).ToList();
        if (notLocked.Count > 0)
            findings.Add($"console: {notLocked.Count} of the wrong passwords after the first {AllowedFailures} were not answered 'too many wrong passwords, try again in N s' (guesses {string.Join(", ", notLocked.Select(i => i + 1))}; the last said '{answers[notLocked[^1]]}')");
        if (!lines.Any(l => l.Contains(LockedLine, StringComparison.Ordinal))) findings.Add($"console: the server's log has no line '{LockedLine}'");
        if (!locked.IsMatch(answers[WrongGuesses] ?? "")) findings.Add($"console: the right password after {WrongGuesses} wrong ones was answered '{answers[WrongGuesses]}', not that the address is locked out");
        if (lines.FirstOrDefault(l => l.Contains($"SkirmGameManager::CmdRcon: Admin{WrongGuesses + 1} from ", StringComparison.Ordinal)) is { } done)
            findings.Add($"console: the right password was taken while the address should be locked out: {done}");
    }

    /// <summary>The console's answer to this client, from its chat log: a refusal, or the announcement of the restart asked for.</summary>
    private static string? ConsoleAnswer(ConsoleClient client) =>
        client.ChatLines.LastOrDefault(l => l.Contains("invalid password", StringComparison.Ordinal) || l.Contains("too many wrong passwords", StringComparison.Ordinal) || l.Contains("[RCON]: restart ...", StringComparison.Ordinal));
}
