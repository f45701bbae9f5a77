/*
 * Checks when TenjinManager connects, which app id it uses and which event names it accepts. Every
 * test sets up a manager through the shared world, then reads either the client it was given or
 * the lines that the offline client wrote to the event file.
 */
using Korvane.Analytics;

namespace Korvane.Tests.Analytics;

public sealed class TenjinManagerTests : IDisposable
{
    private readonly AnalyticsWorld _world = new(new AnalyticsConfiguration { attributionAppId = "APP-123456" });

    public void Dispose() => _world.Dispose();

    [Fact]
    public void It_connects_at_start_and_again_on_every_return_to_the_foreground()
    {
        var manager = _world.Setup(new TenjinOptions()).tenjin!;
        _world.engine.Step();

        _world.engine.SetApplicationFocus(false);
        _world.engine.SetApplicationFocus(true);
        // Focus is already held, so this repeat is not a return. With the start and two real
        // returns the total is 3, not 4.
        _world.engine.SetApplicationFocus(true);
        _world.engine.SetApplicationFocus(false);
        _world.engine.SetApplicationFocus(true);

        Assert.Equal(3, ((OfflineTenjinClient)manager.client!).connectCount);
        var connects = _world.Events(OfflineTenjinClient.ServiceName, OfflineTenjinClient.ConnectName);
        Assert.Equal(3, connects.Count);
        // The event records only that an app id is configured; the id itself must not appear in
        // the file, which the next line checks.
        Assert.All(connects, c => Assert.Equal(new Dictionary<string, string> { ["appId"] = "configured", ["appStore"] = "GooglePlay" }, c.parameters));
        Assert.DoesNotContain("APP-123456", _world.files.GetText("/data/" + AnalyticsEventFile.FileName)!, StringComparison.Ordinal);
    }

    [Fact]
    public void An_authored_account_key_wins_over_the_configured_one()
    {
        string? asked = null;
        // Captures the id that setup passes to the factory. The world is configured with another
        // id, so the result shows which one wins.
        _world.services.createTenjinClient = appId =>
        {
            asked = appId;
            return new OfflineTenjinClient(appId, null);
        };

        _world.Setup(new TenjinOptions { appID = "AUTHORED" });

        Assert.Equal("AUTHORED", asked);
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(79, true)]
    [InlineData(80, true)]
    [InlineData(81, false)]
    [InlineData(200, false)]
    public void Event_names_of_up_to_80_characters_are_sent_and_longer_ones_refused(int length, bool accepted)
    {
        // The limit is inclusive: 80 characters pass and 81 are refused, by both overloads.
        var manager = _world.Setup(new TenjinOptions()).tenjin!;
        var name = new string('e', length);

        if (accepted)
        {
            manager.SendEvent(name);
            manager.SendEvent(name, 1234567);
            var sent = _world.Events(OfflineTenjinClient.ServiceName, name);
            Assert.Equal(2, sent.Count);
            Assert.Equal("1234567", sent[1].parameters["value"]);
            return;
        }
        var refused = Assert.Throws<ArgumentException>(() => manager.SendEvent(name));
        // ArgumentException appends a parameter name to its message when it has one, so this exact
        // match also requires that none is given.
        Assert.Equal("[TenjinManager] Event name is too long. It must be less than 80 characters.", refused.Message);
        Assert.Throws<ArgumentException>(() => manager.SendEvent(name, 5));
        // The name is checked before anything is written, so a refused event leaves no line.
        Assert.Empty(_world.Events(OfflineTenjinClient.ServiceName, name));
    }
}
