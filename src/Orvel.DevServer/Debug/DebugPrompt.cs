/*
 * Turns a typed line into messages for registered clients. Execute takes the command word off the
 * line; for commands aimed at clients, WithClients then takes off the selector, resolves it and
 * hands the clients and the remaining text to an action. The action builds one payload and sends
 * it through the server client by client, printing whether each send succeeded. Bad input is
 * answered with a message and the prompt carries on; only quitting makes Execute return false,
 * which ends the reading loop in DebugCommand.
 */
using RemoteCtrl;

namespace Orvel.DevServer.Debug;

/// <summary>The commands a developer types at the debug server's prompt, one line each.</summary>
/// <remarks>A client is named by its number from "list", or "all" for every connected client.</remarks>
internal sealed class DebugPrompt
{
    /// <summary>
    /// Execute does not read this text, so a new command needs both a case there and a line here.
    /// </summary>
    public const string HELP = """
        commands (a client is its number from "list", or "all"):
          list                          the clients, their numbers and whether they are connected
          debug <client> on|off         the debug switch (lets the scripts load pushed modules today)
          log <client> on|off           stream the client's log here
          stack <client> on|off         add the call stack to each streamed line
          run <client> <lua>            run one line of Lua on the client
          runfile <client> <file>       run a file of Lua on the client
          push <client> <file>...       the client downloads these files (names inside the files folder)
          pull <client> <file>|.all     the client uploads a file of its data folder, or its whole "uab" folder
          clear <client>                the client deletes its downloads
          show <client>                 the client lists its downloads in its log
          help                          this text
          quit                          stop the server
        """;

    private readonly DebugServer _server;
    private readonly TextWriter _output;

    public DebugPrompt(DebugServer server, TextWriter output)
    {
        _server = server;
        _output = output;
    }

    /// <summary>Runs one command line.</summary>
    /// <returns>False when the developer asked to quit.</returns>
    public bool Execute(string line)
    {
        var text = line.Trim();
        if (text.Length == 0)
        {
            return true;
        }

        // "run all print(1)" becomes the command "run" and the rest "all print(1)"; command words
        // match in lower case only.
        var (command, rest) = Split(text);
        switch (command)
        {
            case "quit" or "exit":
                return false;
            case "help":
                _output.Write(HELP);
                break;
            case "list":
                List();
                break;
            case "debug" or "log" or "stack":
                Switch(command, rest);
                break;
            case "run":
                // Everything after the selector is one argument, so the Lua keeps its inner spaces
                // and needs no quoting.
                WithClients(rest, needsArgument: true, (clients, lua) => Run(clients, lua));
                break;
            case "runfile":
                WithClients(rest, needsArgument: true, RunFile);
                break;
            case "push":
                WithClients(rest, needsArgument: true, Push);
                break;
            case "pull":
                // The name goes out as typed, ".all" included, and is not looked up in the
                // server's files folder as push does.
                WithClients(rest, needsArgument: true, (clients, file) => SendAll(clients, MsgType.Upload, RemoteJson.Write(new stUpload { file = file })));
                break;
            case "clear":
                // These two commands carry no data, so the payload is an empty JSON object and
                // text after the selector is ignored.
                WithClients(rest, needsArgument: false, (clients, _) => SendAll(clients, MsgType.ClearDownload, "{}"));
                break;
            case "show":
                WithClients(rest, needsArgument: false, (clients, _) => SendAll(clients, MsgType.ShowDownloads, "{}"));
                break;
            default:
                _output.WriteLine($"unknown command \"{command}\"; type help for the commands");
                break;
        }

        return true;
    }

    /// <summary>
    /// Cuts at the first space or tab and trims the tail, so extra blanks between words do no harm.
    /// The text must not start with a blank, or the head would come out empty; Execute's trim and
    /// the trimmed tail passed on to WithClients ensure that.
    /// </summary>
    private static (string Head, string Tail) Split(string text)
    {
        var space = text.IndexOfAny([' ', '\t']);
        return space < 0 ? (text, "") : (text[..space], text[(space + 1)..].Trim());
    }

    private void List()
    {
        var clients = _server.Clients;
        if (clients.Count == 0)
        {
            _output.WriteLine("no client has registered yet");
            return;
        }

        foreach (var c in clients)
        {
            var state = c.IsConnected ? "connected" : "away";
            // The log column reads the engine switch alone; the log command sets the Lua switch to
            // the same value.
            _output.WriteLine($"{c.Id,3}  {state,-9}  {TerminalText.Escape(c.Device)}  guid {TerminalText.Escape(c.Guid)}  logid {c.Logid}  debug {OnOff(c.DebugSwitch)}  log {OnOff(c.EngineLogSwitch)}  stack {OnOff(c.StackSwitch)}");
        }
    }

    private void Switch(string which, string rest)
    {
        WithClients(rest, needsArgument: true, (clients, value) =>
        {
            // The value is checked before the loop, so a mistyped one changes no client.
            int? on = value switch { "on" => 1, "off" => 0, _ => null };
            if (on is not int flag)
            {
                _output.WriteLine($"{which}: say on or off, not \"{value}\"");
                return;
            }

            foreach (var client in clients)
            {
                // Apply stores the flag before the send is tried, so "log 3 off" for an absent
                // client 3 reports "not sent" yet takes effect when it registers again. With
                // "all", absent clients are not selected and keep their old setting.
                var (msgType, json) = Apply(client, which, flag);
                Report(client, msgType, _server.Send(client, msgType, json));
            }
        });
    }

    /// <summary>Remembers the switch for the client (its next registration gets it too) and makes its record.</summary>
    private static (MsgType, string) Apply(DebugClient client, string which, int flag)
    {
        switch (which)
        {
            case "debug":
                client.DebugSwitch = flag;
                return (MsgType.DebugSwitch, RemoteJson.Write(new stDebugSwitch { debugSwitch = flag }));
            case "log":
                client.EngineLogSwitch = flag;
                client.LuaLogSwitch = flag;
                return (MsgType.LogSwitch, RemoteJson.Write(new stLogSwitch { engineLogSwitch = flag, luaLogSwitch = flag }));
            // Stands for "stack", the only other word Execute passes; a new switch needs its own
            // case or it would change this one.
            default:
                client.StackSwitch = flag;
                return (MsgType.StackSwitch, RemoteJson.Write(new stStackSwitch { stackSwitch = flag }));
        }
    }

    private void Run(IReadOnlyList<DebugClient> clients, string lua)
    {
        var json = RemoteJson.Write(new stRunScript { content = lua });
        // The limit applies to the encoded message, not the script: the JSON wrapper, escaped
        // quotes and line breaks, and multi-byte characters all count. Checking before the first
        // send means a script that is too long reaches no client.
        if (System.Text.Encoding.UTF8.GetByteCount(json) > Net.TransferTcp.MAX_PAYLOAD)
        {
            _output.WriteLine($"run: the script is longer than a client takes in one message ({Net.TransferTcp.MAX_PAYLOAD} bytes)");
            return;
        }

        SendAll(clients, MsgType.CmdRunScript, json);
    }

    private void RunFile(IReadOnlyList<DebugClient> clients, string file)
    {
        string lua;
        try
        {
            // The path is taken on the server's machine, relative to its working directory rather
            // than the files folder, and may contain spaces. The file is read anew on each
            // command, so edits are picked up.
            lua = File.ReadAllText(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            _output.WriteLine($"runfile: {file} cannot be read: {e.Message}");
            return;
        }

        Run(clients, lua);
    }

    private void Push(IReadOnlyList<DebugClient> clients, string names)
    {
        // Blanks separate the names here, so a file whose name contains one cannot be pushed.
        var files = names.Split([' ', '\t'], StringSplitOptions.RemoveEmptyEntries);
        // One unresolved name stops the whole push: with b.lua missing, "push 1 a.lua b.lua" names
        // b.lua and sends nothing.
        var missing = files.Where(f => _server.ResolveFile(f) is null).ToList();
        if (missing.Count > 0)
        {
            _output.WriteLine($"push: not in the files folder {_server.FilesFolder}: {string.Join(", ", missing)}");
            return;
        }

        SendAll(clients, MsgType.Download, RemoteJson.Write(new stDownload { files = files }));
    }

    /// <summary>
    /// A failed send to one client is reported and the loop goes on to the next.
    /// </summary>
    private void SendAll(IReadOnlyList<DebugClient> clients, MsgType msgType, string json)
    {
        foreach (var client in clients)
        {
            Report(client, msgType, _server.Send(client, msgType, json));
        }
    }

    /// <summary>
    /// Nothing is queued or retried here: a message reported as not sent has to be typed again,
    /// except that a switch is remembered.
    /// </summary>
    private void Report(DebugClient client, MsgType msgType, bool sent) =>
        _output.WriteLine(sent ? $"sent {msgType} to client {client.Id}" : $"client {client.Id} is not connected; {msgType} not sent");

    /// <summary>Reads the client selector at the front of <paramref name="rest"/> and runs the action on the clients it names.</summary>
    private void WithClients(string rest, bool needsArgument, Action<IReadOnlyList<DebugClient>, string> action)
    {
        // For "push 2 a.lua b.lua" the selector is "2" and the argument "a.lua b.lua".
        var (selector, argument) = Split(rest);
        if (selector.Length == 0 || (needsArgument && argument.Length == 0))
        {
            _output.WriteLine("missing arguments; type help for the commands");
            return;
        }

        IReadOnlyList<DebugClient> clients;
        if (selector == "all")
        {
            // The list is fixed at this point; a client that drops out before its turn shows up as
            // a failed send.
            clients = [.. _server.Clients.Where(c => c.IsConnected)];
            if (clients.Count == 0)
            {
                _output.WriteLine("no client is connected");
                return;
            }
        }
        else if (int.TryParse(selector, out var id) && _server.Find(id) is { } client)
        {
            // A client named by number is accepted even while away, which lets its switches be set
            // in advance.
            clients = [client];
        }
        else
        {
            _output.WriteLine($"no client \"{selector}\"; type list for the clients");
            return;
        }

        // Actions can rely on at least one client and, where they asked for an argument, on a
        // non-empty one.
        action(clients, argument);
    }

    private static string OnOff(int flag) => flag == 1 ? "on" : "off";
}
