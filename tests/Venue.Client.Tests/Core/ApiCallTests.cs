using Venue.Client.Core;

namespace Venue.Client.Tests.Core;

public sealed class ApiCallTests
{
    sealed class Verdict { public string messageStatus = ""; public int responseCode = 0; }

    // A reply the reader cannot take whole is no reply, never an exception out of the feature's routine.
    [Theory]
    [InlineData("""{"messageStatus":"\ud800","responseCode":200}""")]
    [InlineData("""{"messageStatus":"SUCCESS","messageStatus":"ERROR","responseCode":200}""")]
    [InlineData("<html>busy</html>")]
    public void A_reply_that_does_not_read_decodes_to_nothing(string text) =>
        Assert.False(ApiCall.TryDecode<Verdict>(new ApiReply { httpStatus = 200, text = text }, "test", out _));
}
