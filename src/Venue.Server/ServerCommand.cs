/*
 * Turns the command line into one of three jobs: writing the demo content, hosting the server
 * until it is shut down, or posting one agent request to a running server. RunAsync deals with
 * "build-content" at once; otherwise it fills a LocalServerOptions and the agent's values, and the
 * presence of an action picks AgentAsync over ServeAsync. The agent job authenticates with the
 * "admin.key" that a server start leaves in the data folder, so both must name the same folder.
 * Returned codes are 0 for success, 1 for a failed run and 2 for arguments not understood.
 */
using System.Net.Http.Json;
using System.Text.Json.Nodes;

namespace Venue.Server;

/// <summary>The server's command line: run the server, or send an agent's message to a running one.</summary>
internal static class ServerCommand
{
    /// <summary>
    /// Printed for "--help" and after an unknown argument or action. It is plain text apart from
    /// the switch in RunAsync, so a new option has to be added in both.
    /// </summary>
    private const string Help = """
        Venue.Server: the local platform server (REST operations, content, session relay, store).

        Usage:
          Venue.Server [--urls URL] [--data-dir DIR] [--reset] [--demo-password TEXT] [--birthday-today] [--avatar-host HOST]...
          Venue.Server agent ACTION --to USER [--data-dir DIR] [--urls URL] [--tokens T] [--text T] [--start] [--story S]
          Venue.Server build-content DIR   write the demo venue's files (models, textures, sounds, scenes) into DIR

          --urls URL           addresses to listen on, ";"-separated (default http://127.0.0.1:8060)
          --data-dir DIR       data folder: store, content, uploads (default: the user's local app data)
          --reset              delete the data folder's store, content and uploads first
          --demo-password TEXT password of the demo users for the password sign-in (or VENUE_DEMO_PASSWORD)
          --birthday-today     every visitor's date of birth is today (or VENUE_BIRTHDAY_TODAY=1): the hall's birthday event
          --avatar-host HOST   an outside avatar service host the server may fetch avatar files from
          --help               this text

        Agent actions: agentEnter, agentLeave, terminate, permission (--tokens "webCam_on|pin_off"),
          capture (--start for start), chat (--text: opens the agent's chat), reply (--text: the agent's next message), otp (prints the code), signature, uaepass, uaepassCode,
          padCode (prints the hall's one-time pin-pad code last issued to the user, "" when none),
          story (--story ID_STEP: the story of that id for the user, from that step, e.g. story-branch-tour_0),
          video (--booth SCREEN_ID --url URL: a new video on that screen for everyone in the user's scene),
          forms (lists the submitted forms), appointments (lists the appointments booked at desks),
          notify (--text T [--subject S] [--category Info|Urgent|Offer] [--in SCENE] [--goto SCENE:ROOM:x,y,z]: a notification in the user's mailbox
          of SCENE, default the store; --goto adds a take-me-there jump), orders (lists the shop's orders), feedback (lists the feedback left at kiosks), inbox (what visitors
          sent the agent: scorecard answers, moods, forms, bot chats), form (--form-type NAME [--subtype create|filling]
          [--field LABEL=VALUE]... [--option LABEL=VALUE]... [--tab TABID]: opens, fills or switches the tab of a form on
          the user's screen), invite --scene ID [--message TEXT] (invites the user to that place: the popup's Accept takes the
          user there, or to its arrival point in the user's own place), assignNextAvailableAgent [--service ID] (takes the
          oldest visitor waiting for an agent, needs no --to).
        """;

    /// <summary>
    /// Options are read left to right, so a repeated one overwrites its earlier value, except
    /// "--avatar-host", "--field" and "--option", which accumulate.
    /// </summary>
    public static async Task<int> RunAsync(string[] args)
    {
        // Handled ahead of the option loop because it takes exactly one folder and none of the
        // options; no server or data folder is involved.
        if (args.Length > 0 && args[0] == "build-content")
        {
            if (args.Length != 2) { Console.Error.WriteLine("build-content needs one folder"); return 2; }
            Content.DemoContent.WriteTo(Path.GetFullPath(args[1]));
            Console.WriteLine($"Demo content written to {Path.GetFullPath(args[1])}");
            return 0;
        }
        // The defaults already hold what the environment variables say, so an option on the
        // command line wins over them.
        var options = new LocalServerOptions();
        var agentArgs = new Dictionary<string, string>(StringComparer.Ordinal);
        var formFields = new List<(string NameValue, string Type)>();
        string? action = null;
        for (var i = 0; i < args.Length; i++)
        {
            // Moves i onto the value, so the loop's own step then passes it: with "--urls" at 1,
            // the value is read at 2 and the loop goes on at 3. At the end of the arguments i
            // stays put, so the message names the option, and the catch below returns 2.
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            try
            {
                switch (args[i])
                {
                    case "--help" or "-h": Console.WriteLine(Help); return 0;
                    case "--urls": options.Urls = Next(); break;
                    case "--data-dir": options.DataDir = Next(); break;
                    case "--reset": options.Reset = true; break;
                    case "--demo-password": options.DemoPassword = Next(); break;
                    case "--birthday-today": options.BirthdayToday = true; break;
                    // The property is a read-only list, so each further host builds a new list
                    // from the old one.
                    case "--avatar-host": options.AvatarServiceHosts = [.. options.AvatarServiceHosts, Next()]; break;
                    // Counts only as the first argument; anywhere else the word is reported as
                    // unknown. With nothing after it the action becomes "" rather than null, which
                    // still leads to AgentAsync instead of starting a server.
                    case "agent" when action is null && i == 0: action = i + 1 < args.Length ? args[++i] : ""; break;
                    case "--to": agentArgs["to"] = Next(); break;
                    case "--tokens": agentArgs["tokens"] = Next(); break;
                    case "--text": agentArgs["text"] = Next(); break;
                    case "--service": agentArgs["service"] = Next(); break;
                    // Stored as text because the dictionary holds strings; AgentAsync sends it as
                    // a JSON true.
                    case "--start": agentArgs["start"] = "true"; break;
                    case "--story": agentArgs["story"] = Next(); break;
                    case "--subject": agentArgs["subject"] = Next(); break;
                    case "--category": agentArgs["category"] = Next(); break;
                    // The keys are the property names of the request body, which differ from some
                    // option names: "--in" becomes "sceneID" and "--scene" becomes
                    // "targetSceneID".
                    case "--in": agentArgs["sceneID"] = Next(); break;
                    case "--scene": agentArgs["targetSceneID"] = Next(); break;
                    case "--message": agentArgs["message"] = Next(); break;
                    case "--goto": agentArgs["goto"] = Next(); break;
                    case "--booth": agentArgs["booth"] = Next(); break;
                    case "--url": agentArgs["url"] = Next(); break;
                    case "--form-type": agentArgs["formType"] = Next(); break;
                    case "--subtype": agentArgs["subtype"] = Next(); break;
                    case "--tab": agentArgs["currentTab"] = Next(); break;
                    // Kept whole as "LABEL=VALUE" and split in AgentAsync. Fields and options
                    // share one list, so their order on the command line survives.
                    case "--field": formFields.Add((Next(), "text")); break;
                    case "--option": formFields.Add((Next(), "options")); break;
                    default: Console.Error.WriteLine($"unknown argument: {args[i]}\n\n{Help}"); return 2;
                }
            }
            catch (ArgumentException e)
            {
                Console.Error.WriteLine(e.Message);
                return 2;
            }
        }
        return action is null ? await ServeAsync(options) : await AgentAsync(options, action, agentArgs, formFields);
    }

    private static async Task<int> ServeAsync(LocalServerOptions options)
    {
        // Declared outside the try so that the disposal below covers only a server that did start.
        // A failed start, such as a port already in use, has released its own parts in StartAsync
        // before the exception arrives here.
        LocalServer server;
        try
        {
            server = await LocalServer.StartAsync(options);
        }
        catch (IOException e)
        {
            Console.Error.WriteLine($"could not start: {e.Message}");
            return 1;
        }
        // Leaving this block runs StopAsync, also when something inside throws, so the relay, the
        // host and the store are closed before the process ends.
        await using (server)
        {
            // BaseUrl is the address actually bound, so with port 0 in "--urls" this shows the
            // port that was picked.
            Console.WriteLine($"Venue server listening on {server.BaseUrl} (data: {server.DataDir})");
            server.WriteDemoLinks(Console.Out);
            Console.WriteLine($"Agent tool: dotnet run --project src/Venue.Server -- agent ACTION --to USER (key in {Path.Combine(server.DataDir, "admin.key")})");
            Console.WriteLine("Press Ctrl+C to stop.");
            await server.WaitForShutdownAsync();
        }
        return 0;
    }

    /// <summary>
    /// Checks the action and the key file before any network use, then sends everything as one flat
    /// JSON object.
    /// </summary>
    private static async Task<int> AgentAsync(LocalServerOptions options, string action, Dictionary<string, string> values, List<(string NameValue, string Type)> formFields)
    {
        if (!AgentActionKnown(action)) { Console.Error.WriteLine($"unknown agent action: {action}\n\n{Help}"); return 2; }
        // Made absolute in the same way as in StartAsync, so a relative folder means the same
        // place for both when they run from the same directory.
        var keyFile = Path.Combine(Path.GetFullPath(options.DataDir), "admin.key");
        if (!File.Exists(keyFile)) { Console.Error.WriteLine($"no server data at {options.DataDir} (start the server first)"); return 1; }
        var body = new JsonObject { ["action"] = action };
        // All values travel as JSON strings but "start", which becomes a boolean.
        foreach (var (key, value) in values) body[key] = key == "start" ? true : value;
        if (formFields.Count > 0)
            body["fields"] = new JsonArray(formFields.Select(f =>
            {
                // Splits at the first "=" only: "Note=a=b" gives the name "Note" and the value
                // "a=b", while "Note" alone gives an empty value.
                var eq = f.NameValue.IndexOf('=');
                return (JsonNode)new JsonObject { ["name"] = eq < 0 ? f.NameValue : f.NameValue[..eq], ["value"] = eq < 0 ? "" : f.NameValue[(eq + 1)..], ["type"] = f.Type };
            }).ToArray());
        using var http = new HttpClient { BaseAddress = new Uri(options.Urls.Split(';')[0].TrimEnd('/') + "/") };
        // Trimmed as the server trims it when reading the file, so a trailing line break neither
        // spoils the header nor makes the keys differ.
        http.DefaultRequestHeaders.Add("X-Admin-Key", File.ReadAllText(keyFile).Trim());
        try
        {
            using var reply = await http.PostAsJsonAsync("admin/agent", body);
            // The reply's text is printed whatever the status, so a refusal's reason is shown too;
            // only the exit code tells them apart.
            Console.WriteLine(await reply.Content.ReadAsStringAsync());
            return reply.IsSuccessStatusCode ? 0 : 1;
        }
        catch (HttpRequestException e)
        {
            // Reached when no reply could be had, for example with no server listening. An error
            // status does not throw here.
            Console.Error.WriteLine($"the server did not answer: {e.Message}");
            return 1;
        }
    }

    /// <summary>
    /// Tested against the list in AgentCommand before sending, so a mistyped action gets the help
    /// text even with no server running.
    /// </summary>
    private static bool AgentActionKnown(string action) => Api.AgentCommand.Actions.Contains(action);
}
