/*
 * Pins down how the backend setting becomes a base address, and how queued uploads are stored and
 * later resolved against it. FromSetting yields either a base or a problem key; QueuedPath
 * shortens a URL for the queue and QueuedUrl expands it again at sending.
 */
using Regrip.App.Account;

namespace Regrip.App.Tests.Account;

public class BackendAddressTests
{
    /// <summary>
    /// A missing final slash is added and outer spaces are trimmed. Plain http passes for the
    /// loopback address but not for a named host, and a query or fragment is refused.
    /// </summary>
    [Theory]
    // setting, base address, dictionary key of the problem (null: usable)
    [InlineData("https://backend.test/api", "https://backend.test/api/", null)]
    [InlineData("  http://127.0.0.1:5080/  ", "http://127.0.0.1:5080/", null)]
    [InlineData("", "", "SERVER_ADDRESS_MISSING")]
    [InlineData("http://backend.test/", "", "SERVER_ADDRESS_REFUSED")]
    [InlineData("https://backend.test/?key=1", "", "SERVER_ADDRESS_REFUSED")]
    [InlineData("https://backend.test/#top", "", "SERVER_ADDRESS_REFUSED")]
    public void A_setting_gives_a_base_address_or_the_reason_nothing_is_sent(string setting, string baseAddress, string? problemKey)
    {
        var address = BackendAddress.FromSetting(setting);
        Assert.Equal((baseAddress, problemKey), (address.Base, address.ProblemKey));
        // Only a refused address is reported at start; an empty setting has a problem key too but
        // stays quiet.
        Assert.Equal(problemKey == "SERVER_ADDRESS_REFUSED", address.ReportAtStart);
    }

    [Theory]
    // stored url, where it goes under the base "https://new.test/"
    [InlineData("1.0.0/game/create", "https://new.test/1.0.0/game/create")]
    [InlineData("/1.0.0/angle/create", "https://new.test/1.0.0/angle/create")]
    [InlineData("https://old.test/api/1.0.0/game/create", "https://new.test/1.0.0/game/create")]   // an earlier version's whole address
    [InlineData("https://other.test/upload", "https://other.test/upload")]                            // not an endpoint: left as it is
    public void A_queued_entry_goes_to_its_endpoint_under_the_current_base(string stored, string sent)
        => Assert.Equal(sent, BackendAddress.QueuedUrl("https://new.test/", stored));

    [Fact]
    public void A_queued_entry_keeps_only_its_path_under_the_base()
    {
        // The base is removed only when the URL starts with it; another host's URL stays whole,
        // even with a known endpoint path.
        Assert.Equal("1.0.0/game/create", BackendAddress.QueuedPath("https://new.test/", "https://new.test/1.0.0/game/create"));
        Assert.Equal("https://other.test/1.0.0/game/create", BackendAddress.QueuedPath("https://new.test/", "https://other.test/1.0.0/game/create"));
    }
}
