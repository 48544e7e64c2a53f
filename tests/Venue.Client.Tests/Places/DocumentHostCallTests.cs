/*
 * Sends document calls by method name to the WSClient on the Ground node, through the runtime's
 * HostCalls, and checks the delivery result and the client's log.
 */
using Venue.Client.Session;
using Venue.Client.Tests.Core;
using Venue.Engine.Host;

namespace Venue.Client.Tests.Places;

/// <summary>The host's document calls reach the session hub by name and are noted in the log.</summary>
public sealed class DocumentHostCallTests
{
    /// <summary>
    /// The log is matched by substring, so the first case fixes the text only up to the first
    /// address. An empty argument still counts as delivered.
    /// </summary>
    [Theory]
    [InlineData("DocShareUploadComplete", "https://docs.example/p1.png|https://docs.example/p2.png", "calling from js with Doc Share Imageshttps://docs.example/p1.png")]
    [InlineData("DocShareUploadComplete", "", "calling from js with Doc Share Images")]
    [InlineData("DocShareUploadFailed", "upload refused", "upload refused")]
    [InlineData("NewDocumentAdded", "passport", "DocVault: New Document added is : passport")]
    public void A_host_document_call_is_delivered_and_logged(string method, string argument, string logged)
    {
        using var w = new ClientWorld("");
        w.Ground.AddComponent<WSClient>();
        var host = HostCalls.Of(w.Runtime);
        // The hub takes a step before the call is dispatched to its node by name.
        w.Runtime.Step(1);
        Assert.Equal(HostCallResult.Delivered, host.Dispatch(new HostCall("Ground", method, argument)));
        Assert.Contains(logged, w.LogText());
    }
}
