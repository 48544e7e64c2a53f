/*
 * Exercises the assistant, the call for help and the speech tools against a server started by the
 * shared fixture, partly over HTTP and partly by calling AssistantOperations and SpeechTools
 * directly. The HTTP tests sign in with Token and post to operations under Ops; outcomes are read
 * from responseCode in the JSON body, where 201 marks a refusal. The question tests go from
 * matching a single fact up to a whole thread with a follow-up. The speech tests need programs or
 * a dictionary on the machine and skip themselves when these are absent.
 */
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Venue.Server.Api;
using Venue.Server.Content;

namespace Venue.Server.Tests.Api;

/// <summary>The assistant's answers and threads, the call for help, and the speech programs behind transcription and voices.</summary>
public sealed class AssistantTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    private const string Ops = "API/RAZOZOZOD_ARIZIZO/", Visitor = "visitor@venue.local", Other = "guest@venue.local";

    /// <summary>
    /// Signs the user in through a link from the fixture and takes the session token from the
    /// reply. The server knows the caller by this token, so tests with two users call it once for
    /// each.
    /// </summary>
    private async Task<string> Token(string user) => (string)(await fixture.SignInAsync(fixture.Link(user)))["sessiontoken"]!;

    /// <summary>
    /// Sends a text question to the demo hall. An empty thread asks for a new one; a thread ID from
    /// an earlier reply continues that conversation, if it belongs to the token's user.
    /// </summary>
    private Task<JsonObject> Ask(string token, string question, string thread) => fixture.PostAsync(Ops + "askQuestion", new JsonObject
    {
        ["sceneID"] = "demo-hall", ["botID"] = "o-assistant-bot", ["questionText"] = question, ["audio"] = false, ["thread_id"] = thread, ["sessionID"] = "s|demo-hall",
    }, token);

    /// <summary>
    /// Each row gives a scene, a question and the topic of the fact that must win. The same home
    /// loan topic is expected from both scenes, so each scene's own knowledge has to hold it. When
    /// no fact is found, Topic is read as null and the row fails on the comparison instead of
    /// throwing.
    /// </summary>
    [Theory]
    [InlineData("demo-hall", "When are you open on Fridays?", "opening hours")]
    [InlineData("demo-hall", "I want to borrow money for a house", "home loan")]
    [InlineData("demo-hall", "what interest does a savings account pay", "savings account")]
    [InlineData("demo-hall", "Where is the ATM?", "cash machines")]
    [InlineData("demo-hall", "can I talk to a real person", "agent")]
    // The store's services board asks its assistant these.
    [InlineData("demo-store", "How do I return an item?", "returns")]
    [InlineData("demo-store", "What do I need for a home loan?", "home loan")]
    [InlineData("demo-store", "How do I open an account?", "accounts")]
    public void Questions_find_the_fact_their_words_weigh_most_in(string scene, string question, string topic) =>
        Assert.Equal(topic, AssistantOperations.Best(VenueKnowledge.For(scene), question)?.Topic);

    /// <summary>
    /// An empty question and one without a matching word both give null, not a weak best guess.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("what is the meaning of life")]
    public void A_question_of_no_known_words_finds_nothing(string question) =>
        Assert.Null(AssistantOperations.Best(VenueKnowledge.For("demo-hall"), question));

    [Fact]
    public async Task Answers_keep_the_asker_s_thread_lean_on_it_for_follow_ups_and_offer_an_agent_when_unknown()
    {
        var token = await Token(Visitor);
        var first = await Ask(token, "What are your opening hours?", "");
        Assert.Equal(200, (int)first["responseCode"]!);
        var thread = (string)first["data"]!["thread_id"]!;
        Assert.StartsWith("thread_", thread);
        Assert.Contains("Sunday to Thursday", (string)first["data"]!["Answer"]!);

        // The follow-up names no topic of its own, so an answer about Saturdays can only come from
        // the opening hours question kept in the thread.
        var next = await Ask(token, "and after that?", thread);
        Assert.Equal(thread, (string)next["data"]!["thread_id"]!);
        Assert.Contains("Saturdays", (string)next["data"]!["Answer"]!);

        // A question without a fact still gets a normal reply: the fixed NotFound text, with AGENT
        // as its context. The thread's earlier topic must not be used to answer it.
        var unknown = await Ask(token, "Who won the football yesterday?", thread);
        Assert.Equal((AssistantOperations.NotFound, "AGENT"), ((string)unknown["data"]!["Answer"]!, (string)unknown["data"]!["context"]!));

        // Another user cannot continue this thread: the server starts one of theirs.
        var stranger = await Ask(await Token(Other), "opening hours", thread);
        Assert.NotEqual(thread, (string)stranger["data"]!["thread_id"]!);

        // An empty token is refused, and so is a question of nothing but spaces, even with a valid
        // token and thread.
        Assert.Equal(201, (int)(await Ask("", "opening hours", ""))["responseCode"]!);
        Assert.Equal(201, (int)(await Ask(token, "  ", thread))["responseCode"]!);
    }

    [Fact]
    public async Task A_call_for_help_reaches_the_agent_side_as_the_token_s_user_not_the_body_s()
    {
        var token = await Token(Visitor);
        var reply = await fixture.PostAsync(Ops + "helpMe", new JsonObject { ["userId"] = "someone@else", ["sessionId"] = "forged" }, token);
        Assert.Equal(("SUCCESS", "200"), ((string)reply["messageStatus"]!, (string)reply["responseCode"]!));
        // Waits up to five seconds for a helpMe item on the agent side. The body claimed another
        // user, so the item must carry the token's user and the claimed name must appear nowhere
        // in its JSON.
        var item = await fixture.Server.Context.Agent.WaitForAsync(i => i.Type == "helpMe", TimeSpan.FromSeconds(5));
        Assert.Equal(Visitor, item.UserId);
        Assert.DoesNotContain("someone@else", item.Json);
    }

    [SkippableFact]
    public void The_command_grammar_holds_the_wake_word_and_only_phrases_the_recogniser_knows()
    {
        Skip.IfNot(File.Exists(SpeechTools.Dictionary), "the speech dictionary is not installed (pocketsphinx-en-us)");
        // Four phrases go in and two must come out: "Open Map!" is lowered and loses its mark,
        // "zzqx blorf" has no words in the dictionary, and the empty one is dropped.
        var grammar = SpeechTools.CommandGrammar("Computer", ["move forward", "Open Map!", "zzqx blorf", ""]);
        Assert.NotNull(grammar);
        Assert.Contains("= computer [ <phrase>", grammar);
        Assert.Contains("<phrase> = move forward | open map;", grammar);
        // Without a wake word, or when no phrase survives the dictionary, there is no grammar at
        // all, and the result is null.
        Assert.Null(SpeechTools.CommandGrammar("", ["move forward"]));
        Assert.Null(SpeechTools.CommandGrammar("computer", ["zzqx"]));
    }

    /// <summary>A voice lands in its own file also where the data folder's path is long (the speaker cuts long output paths).</summary>
    [SkippableFact]
    public async Task A_voice_is_made_in_a_folder_with_a_long_path()
    {
        Skip.IfNot(SpeechTools.CanSpeak, "the speaker (espeak-ng) is not installed");
        // The two folder names, the 64 hex digits, the extension and the separators add 251
        // characters to the data folder's path, while each single name stays short enough for the
        // file system.
        var folder = Path.Combine(fixture.DataDir, new string('d', 120), new string('e', 60));
        Directory.CreateDirectory(folder);
        var wav = Path.Combine(folder, Convert.ToHexStringLower(SHA256.HashData([1, 2, 3])) + ".wav");
        Assert.True(await SpeechTools.SpeakAsync("hello there", "en-us+m3", 50, wav, CancellationToken.None));
        Assert.True(new FileInfo(wav).Length > 10_000);
        // The folder must hold this one file under its full name, so a shortened name or a
        // leftover working file fails the test.
        Assert.Equal([Path.GetFileName(wav)], Directory.GetFiles(folder).Select(Path.GetFileName));
    }

    /// <summary>The speech programs, when this machine has them: a spoken command comes back word for word, and voices are WAV files.</summary>
    [SkippableFact]
    public async Task A_spoken_command_is_transcribed_against_the_place_s_commands_and_texts_are_spoken()
    {
        Skip.IfNot(SpeechTools.CanTranscribe && SpeechTools.CanSpeak, "the speech programs (pocketsphinx, espeak-ng) are not installed");
        var token = await Token(Visitor);
        // The speaker makes the recording; it goes straight into the store (the upload itself is tested elsewhere).
        var spoken = Path.Combine(fixture.DataDir, "spoken.wav");
        Assert.True(await SpeechTools.SpeakAsync("computer, move forward and open map", "en-us+m3", 50, spoken, CancellationToken.None));
        var bytes = await File.ReadAllBytesAsync(spoken);
        // A recording is stored under the lower-case hex SHA-256 of its bytes, and translateAudio
        // finds it by that hash. Name and content must therefore agree here.
        var hash = Convert.ToHexStringLower(SHA256.HashData(bytes));
        var voice = Path.Combine(fixture.Server.Context.UploadsRoot, "voice");
        Directory.CreateDirectory(voice);
        await File.WriteAllBytesAsync(Path.Combine(voice, hash + ".wav"), bytes);

        // This place has no commands: the recording is heard as free speech.
        var reply = await fixture.PostAsync(Ops + "translateAudio", new JsonObject { ["audioHash"] = hash, ["translate"] = true }, token);
        Assert.Equal(200, (int)reply["responseCode"]!);
        Assert.Equal(hash, (string)reply["data"]!["hashOfFile"]!);
        // Free speech is only required to give some text; the exact words are checked below, where
        // a grammar limits what can be heard.
        Assert.NotEmpty((string)reply["data"]!["text"]!);
        // Against a place's commands it comes back word for word.
        var grammar = SpeechTools.CommandGrammar("computer", ["move forward", "open map", "turn left", "jump"]);
        // Two of the four commands were spoken, joined by "and", so the grammar has to accept more
        // than one phrase after the wake word.
        Assert.Equal("computer move forward and open map", await SpeechTools.TranscribeAsync(spoken, grammar, CancellationToken.None));

        // The text starts like a command-line option of the speaker. It has to be read aloud as
        // text, which the size check on the WAV file below confirms.
        var cloned = await fixture.PostAsync(Ops + "getClonedVoice", new JsonObject { ["uuid"] = Other, ["text"] = "-v nonsense; hello there" }, token);
        Assert.True((int)cloned["responseCode"]! == 200, $"not spoken: {cloned.ToJsonString()}");
        using var audio = await fixture.Http.GetAsync((string)cloned["data"]!["url"]!);
        var wav = await audio.Content.ReadAsByteArrayAsync();
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(wav, 0, 4));
        Assert.True(wav.Length > 10_000, "the text was spoken, options and all, not taken as options");

        // A value that is not a hash and an empty text are both refused with 201 in the reply.
        Assert.Equal(201, (int)(await fixture.PostAsync(Ops + "translateAudio", new JsonObject { ["audioHash"] = "../x" }, token))["responseCode"]!);
        Assert.Equal(201, (int)(await fixture.PostAsync(Ops + "textToSpeech", new JsonObject { ["text"] = "" }, token))["responseCode"]!);
    }

    [Fact]
    public void Every_user_keeps_one_voice()
    {
        Assert.Equal(SpeechTools.VoiceOf(Visitor), SpeechTools.VoiceOf(Visitor));
        // Forty users may share some voices, so the test asks for more than ten different ones,
        // not forty.
        var voices = Enumerable.Range(0, 40).Select(i => SpeechTools.VoiceOf("user" + i)).Distinct().Count();
        Assert.True(voices > 10, "users get voices of their own");
    }
}
