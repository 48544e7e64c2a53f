/*
 * Checks the files that the demo content build writes, and the list of demo users that goes with
 * them. Most tests read the folder built once by the shared fixture, decoding PNG, WAV and Y4M
 * headers by hand at fixed offsets. One test builds a second folder to compare, and another
 * rebuilds the shared folder in place, which leaves the other tests undisturbed only while the
 * build gives the same bytes each time.
 */
using System.Buffers.Binary;
using System.Text;
using Venue.Server.Content;

namespace Venue.Server.Tests.Content;

public sealed class DemoContentTests(DemoContentFixture content) : IClassFixture<DemoContentFixture>
{
    [Fact]
    public void A_second_build_writes_the_same_files_with_the_same_bytes()
    {
        var second = Path.Combine(Path.GetTempPath(), "venue-content-" + Guid.NewGuid().ToString("N"));
        try
        {
            DemoContent.WriteTo(second);
            // The same relative, ordinally sorted form as the fixture's Files, so the two lists
            // can be compared entry by entry.
            var again = Directory.GetFiles(second, "*", SearchOption.AllDirectories)
                .Select(f => Path.GetRelativePath(second, f).Replace(Path.DirectorySeparatorChar, '/'))
                .Order(StringComparer.Ordinal).ToList();
            // Comparing the names first means the byte comparison below opens only files that both
            // folders have.
            Assert.Equal(content.Files(), again);
            foreach (var file in again)
                Assert.True(File.ReadAllBytes(content.PathOf(file)).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(second, file))), file + " differs");
        }
        finally
        {
            // The fixture knows nothing of this second folder, so it is removed here even when a
            // comparison fails.
            Directory.Delete(second, recursive: true);
        }
    }

    [Fact]
    public void Rebuilding_over_an_existing_folder_leaves_no_temporary_files()
    {
        // Writes over the fixture's own folder, so the files are already there when the build
        // runs.
        DemoContent.WriteTo(content.Root);
        Assert.DoesNotContain(content.Files(), f => f.EndsWith(".tmp", StringComparison.Ordinal));
    }

    [Fact]
    public void Every_avatar_has_a_model_a_headset_model_and_a_portrait()
    {
        foreach (var look in DemoAvatars.All)
        {
            Assert.True(File.Exists(content.PathOf("sceneAssets/avatar-" + look.Id + ".glb")), look.Id);
            Assert.True(File.Exists(content.PathOf("sceneAssets/avatar-vr-" + look.Id + ".glb")), look.Id);
            AssertPng(content.PathOf("sceneAssets/avatar-" + look.Id + ".png"), AvatarPortrait.Size, AvatarPortrait.Size);
        }
        // The client turns "avatar-<id>" into "avatar-vr-<id>" with a pattern of letters and digits only.
        Assert.All(DemoAvatars.All, look => Assert.Matches("^[a-z0-9]+$", look.Id));
        Assert.Contains(DemoAvatars.All, a => a.Gender == "Female");
        Assert.Contains(DemoAvatars.All, a => a.Gender == "Male");
        // Exactly two different builds must occur among the looks; adding a third would fail here.
        Assert.Equal(2, DemoAvatars.All.Select(a => a.Build).Distinct().Count());
    }

    [Fact]
    public void The_avatar_list_offers_each_avatar_by_gender_with_its_files()
    {
        // The entries read from this document are usable only until it is disposed, so it stays
        // open for the whole test.
        using var list = System.Text.Json.JsonDocument.Parse(File.ReadAllBytes(content.PathOf("avatars.json")));
        var entries = list.RootElement.EnumerateArray().ToList();
        // The list must keep the order of DemoAvatars.All, not just the same ids.
        Assert.Equal(DemoAvatars.All.Select(a => a.Id), entries.Select(e => e.GetProperty("_id").GetString()));
        foreach (var entry in entries)
        {
            Assert.Contains(entry.GetProperty("category").GetString(), new[] { "female", "male" });
            foreach (var key in new[] { "glb", "image" })
            {
                var url = entry.GetProperty(key).GetString()!;
                // Addresses begin with a base address token; the rest, once the token is cut off,
                // is a path relative to the content root.
                Assert.StartsWith(DemoContent.BaseUrlToken, url);
                Assert.True(File.Exists(content.PathOf(url[DemoContent.BaseUrlToken.Length..])), url);
            }
        }
    }

    [Theory]
    [InlineData("content/textures/marble_tiles.png", 512, 512)]
    [InlineData("content/textures/paving.png", 512, 512)]
    [InlineData("content/textures/poster_home.png", 512, 512)]
    public void Textures_are_png_files_of_their_size(string path, int width, int height) => AssertPng(content.PathOf(path), width, height);

    [Theory]
    [InlineData("ambient_hall", 11.9, 12.1)]
    [InlineData("click", 0.01, 0.1)]
    [InlineData("footstep_1", 0.05, 0.3)]
    [InlineData("footstep_4", 0.05, 0.3)]
    [InlineData("land", 0.1, 0.5)]
    [InlineData("kiosk_chime", 3.9, 4.1)]
    [InlineData("success", 0.3, 1.5)]
    [InlineData("failure", 0.3, 1.5)]
    public void Sounds_are_mono_16_bit_wav_files_of_their_length(string name, double minSeconds, double maxSeconds)
    {
        var bytes = File.ReadAllBytes(content.PathOf("content/sounds/" + name + ".wav"));
        Assert.Equal("RIFF", Encoding.ASCII.GetString(bytes, 0, 4));
        Assert.Equal("WAVE", Encoding.ASCII.GetString(bytes, 8, 4));
        // These offsets fit the plain 44-byte WAV header: channels at 22, sample rate at 24, bits
        // per sample at 34 and data length at 40.
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(22)));
        Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(34)));
        var rate = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(24));
        var dataBytes = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(40));
        // The samples must run to the end of the file, so an extra chunk before or after them
        // would fail.
        Assert.Equal(bytes.Length - 44, dataBytes);
        // A mono 16-bit sample takes two bytes, so 16,000 data bytes at a rate of 8,000 would last
        // one second.
        var seconds = dataBytes / 2.0 / rate;
        Assert.InRange(seconds, minSeconds, maxSeconds);
        var peak = 0;
        // The cast to int comes before Abs because the absolute value of -32768 does not fit a
        // short and would throw.
        for (var i = 44; i < bytes.Length; i += 2) peak = Math.Max(peak, Math.Abs((int)BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(i))));
        // The lower bound rules out near silence; the upper one rejects a sample of -32768, whose
        // size is 32768.
        Assert.InRange(peak, 1000, 32767);
    }

    [Fact]
    public void The_ambient_loop_joins_without_a_click()
    {
        var bytes = File.ReadAllBytes(content.PathOf("content/sounds/ambient_hall.wav"));
        short At(int sample) => BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(44 + sample * 2));
        // Index of the last sample: a file with 8 data bytes has 4 samples, so this gives 3.
        var last = (bytes.Length - 44) / 2 - 1;
        // The step from the last sample back to the first is no bigger than the steps inside the loop.
        var largestStep = 0;
        for (var i = 1; i <= last; i++) largestStep = Math.Max(largestStep, Math.Abs(At(i) - At(i - 1)));
        Assert.True(Math.Abs(At(0) - At(last)) <= largestStep, $"seam {Math.Abs(At(0) - At(last))} > {largestStep}");
    }

    [Fact]
    public void The_video_loop_is_a_whole_number_of_raw_frames()
    {
        var bytes = File.ReadAllBytes(content.PathOf("content/videos/branch_loop.y4m"));
        // The header is one text line, and the frames start just after its newline.
        var headerEnd = Array.IndexOf(bytes, (byte)'\n') + 1;
        Assert.StartsWith("YUV4MPEG2 W160 H90 F10:1", Encoding.ASCII.GetString(bytes, 0, headerEnd));
        // Each frame is a 6-byte marker and 1.5 bytes per pixel, a full brightness plane with two
        // quarter-size colour planes: 6 + 21,600 = 21,606 bytes.
        var frame = "FRAME\n".Length + 160 * 90 * 3 / 2;
        Assert.Equal(0, (bytes.Length - headerEnd) % frame);
        Assert.Equal(VenueVideo.FrameCount, (bytes.Length - headerEnd) / frame);
    }

    [Fact]
    public void Demo_users_have_link_tokens_of_the_link_form_and_known_avatars()
    {
        var users = DemoContent.Users;
        // Roles are compared in list order, so adding or moving a user means changing this line.
        Assert.Equal(["visitor", "visitor", "admin", "agent", "visitor"], users.Select(u => u.Role));
        Assert.All(users, u => Assert.Matches("^[0-9]{3}_[0-9a-f]{128}$", u.LinkToken));
        Assert.Equal(users.Count, users.Select(u => u.LinkToken).Distinct().Count());
        Assert.Equal(users.Count, users.Select(u => u.UserId).Distinct().Count());
        // One look must match both the avatar id and the gender, so an existing avatar of another
        // gender fails.
        Assert.All(users, u => Assert.Contains(DemoAvatars.All, a => a.Id == u.AvatarId && a.Gender == u.Gender));
        // The platform's own avatar files, and one user's avatar of the second avatar service's stand-in.
        Assert.All(users.SkipLast(1), u => Assert.Equal(DemoContent.BaseUrlToken + "sceneAssets/avatar-" + u.AvatarId + ".glb", u.AvatarUrl));
        // The last user is the one with the other address form, so a new user must go before it.
        Assert.Equal(DemoContent.BaseUrlToken + "avaturnservice/avatars/" + users[^1].AvatarId + ".glb", users[^1].AvatarUrl);
        Assert.All(users, u => Assert.Matches("^[a-z0-9]+@demo\\.local$", u.UserId));
        Assert.All(users, u => Assert.Contains(u.SceneId, DemoContent.SceneIds));
    }

    private static void AssertPng(string path, int width, int height)
    {
        var bytes = File.ReadAllBytes(path);
        // A PNG opens with this 8-byte signature. The first chunk follows with its length at 8,
        // its type at 12, and then width at 16 and height at 20, both big-endian.
        Assert.True(bytes.AsSpan(0, 8).SequenceEqual(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 }), path);
        Assert.Equal("IHDR", Encoding.ASCII.GetString(bytes, 12, 4));
        Assert.Equal(width, BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(16)));
        Assert.Equal(height, BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(20)));
    }
}
