/*
 * Checks which analytics hits leave the controller by reading the fields of the requests a
 * collecting transport holds. Each test builds an AnalyticsWorld, sets the adapter's switches
 * before calling LoadAnalytics, and then picks hits out by field. The client id, the mark that the
 * device report was sent and the opt-out live in Preferences, so a test can prepare them
 * beforehand or pass the same object to a second world to act out a later run.
 */
using System.Text.RegularExpressions;
using Korvane.Engine;
using Korvane.Services;

namespace Korvane.Tests.Services;

public sealed partial class GaAnalyticsTests
{
    [Fact]
    public void StartingSendsOneScreenViewWithTheCommonFields()
    {
        using var w = new AnalyticsWorld();
        w.Controller.LoadAnalytics();
        var hit = Assert.Single(w.Sent());
        var clientId = w.World.Application.Preferences.GetString(GA_AnalyticsController.ClientIdKey);
        Assert.Matches(ClientId(), clientId);
        // Compares only up to "z=", leaving that field's value unchecked. The space in the
        // application name is expected percent-encoded.
        Assert.StartsWith($"v=1&tid=UA-TEST-1&cid={clientId}&an=Korvane%20Test&av=2.1.0&t=screenview&sr=1280x720&vp=1280x720&cd=level-Main&z=", hit, StringComparison.Ordinal);
    }

    /// <summary>
    /// Length alone decides: "01234567" does not fit the 24-character pattern of a new id and is
    /// still kept, while seven characters are replaced.
    /// </summary>
    [Theory]
    [InlineData("0123456", false)]
    [InlineData("", false)]
    [InlineData("01234567", true)]
    public void AStoredClientIdIsKeptFromEightCharactersOn(string stored, bool kept)
    {
        var preferences = new Preferences();
        // The empty row stores nothing, so it covers a missing key, not an empty stored value.
        if (stored.Length > 0)
        {
            preferences.SetString(GA_AnalyticsController.ClientIdKey, stored);
        }

        using var w = new AnalyticsWorld(preferences: preferences);
        w.Controller.LoadAnalytics();
        var id = preferences.GetString(GA_AnalyticsController.ClientIdKey);
        Assert.Equal(kept, id == stored);
        // Has effect only when the id was replaced: the new one must then fit the generated
        // pattern. The id is passed along as the failure message.
        Assert.True(kept || ClientId().IsMatch(id), id);
    }

    [Fact]
    public void ANewClientIdIsTimeRandomAndFingerprint()
    {
        var device = new DeviceInfo { GraphicsDeviceName = "g", GraphicsDeviceVersion = "v", OperatingSystem = "o", ProcessorType = "p" };
        // The hashes are joined by exclusive or, so the result does not depend on their order.
        var fingerprint = GA_AnalyticsController.Hash32("g") ^ GA_AnalyticsController.Hash32("v") ^ GA_AnalyticsController.Hash32("o") ^ GA_AnalyticsController.Hash32("p");
        // Each part is padded to eight digits: 0xABCD becomes "0000ABCD" in capitals and 0xC0FFEE
        // becomes "00c0ffee" in small letters.
        Assert.Equal("0000ABCD" + "00c0ffee" + fingerprint.ToString("X8", System.Globalization.CultureInfo.InvariantCulture), GA_AnalyticsController.NewClientId(0xABCD, 0xC0FFEE, device));
    }

    [Fact]
    public void TheDeviceReportIsSentOnceAndRoundsItsSizes()
    {
        var device = new DeviceInfo { SystemMemorySize = 3000, GraphicsMemorySize = 1000, MaxTextureSize = 16000, ProcessorCount = 8, SupportsGyroscope = true };
        var preferences = new Preferences();
        // The first world is disposed before the second is built; only the device and the
        // preferences carry over.
        using (var w = new AnalyticsWorld(device, preferences))
        {
            w.Adapter.SendSystemInfo = true;
            w.Controller.LoadAnalytics();
            var report = w.Sent().Where(h => CollectingTransport.Field(h, "ec") == GA_AnalyticsController.SystemInfoCategory).ToList();
            Assert.Equal(28, report.Count);
            Assert.All(report, h => Assert.Equal("1", CollectingTransport.Field(h, "ni")));
            // The label holds the rounded size and the value the exact one. The expected labels
            // keep the five leading binary digits: 3000 lies between 23 and 24 times 128, giving
            // 2944, and 1000 gives 31 times 32, or 992.
            Assert.Equal(("2944", "3000"), Fields(report, "systemMemorySize"));
            Assert.Equal(("992", "1000"), Fields(report, "graphicsMemorySize"));
            Assert.Equal(("15872", "16000"), Fields(report, "maxTextureSize"));
            Assert.Equal(("yes", "1"), Fields(report, "supportsGyroscope"));
            Assert.Equal(("no", "0"), Fields(report, "supportsVibration"));
            // Text has no numeric form, so the value field is absent and reads as null.
            Assert.Equal((device.OperatingSystem, (string?)null), Fields(report, "operatingSystem"));
            Assert.True(preferences.HasKey(GA_AnalyticsController.SystemInfoSentKey));
        }

        using var again = new AnalyticsWorld(device, preferences);
        again.Adapter.SendSystemInfo = true;
        again.Controller.LoadAnalytics();
        // The stored mark suppresses the report, leaving the screen view as the single hit.
        Assert.Single(again.Sent());
    }

    [Fact]
    public void RepeatedErrorsMakeOneExceptionHitUntilAnotherError()
    {
        using var w = new AnalyticsWorld();
        w.Adapter.SendExceptions = true;
        w.Controller.LoadAnalytics();
        Log.Error("first");
        Log.Error("first");
        Log.Warning("a warning is no exception");
        Log.Error("second");
        Log.Error("first");

        var exceptions = w.Sent().Where(h => CollectingTransport.Field(h, "t") == "exception").ToList();
        // An error is compared with the one before it, not with all earlier ones: the second
        // "first" is dropped, but the last is sent because "second" came between.
        Assert.Equal(["(Error)first:\n", "(Error)second:\n", "(Error)first:\n"], exceptions.Select(h => CollectingTransport.Field(h, "exd")));
        Assert.All(exceptions, h => Assert.Equal("0", CollectingTransport.Field(h, "exf")));
    }

    [Fact]
    public void AnOptedOutUserSendsNothingAtAll()
    {
        var preferences = new Preferences();
        preferences.SetInt("analytics_opt_out", 1);
        using var w = new AnalyticsWorld(preferences: preferences);
        w.Adapter.SendSystemInfo = true;
        w.Controller.LoadAnalytics();
        w.Controller.RecordImageSaveEvent();
        // Gives the world a frame in which queued hits could go out, so the empty transport is not
        // merely a matter of timing.
        w.World.Tick(0.1f);

        Assert.Empty(w.Transport.Requests);
        Assert.Equal(0, w.Adapter.Sender.Queue!.Count);
        // The mark must stay unset, or the report would count as sent although it never was.
        Assert.False(preferences.HasKey(GA_AnalyticsController.SystemInfoSentKey));

        // The argument means "disable", so false opts the user back in. The single hit afterwards
        // shows that the events recorded while opted out were dropped, not held back.
        w.Adapter.SetPlayerPrefDisableAnalyticsByUserOptOut(false);
        w.Controller.RecordImageSaveEvent();
        Assert.Single(w.Sent());
        Assert.Equal(0, preferences.GetInt("analytics_opt_out"));
    }

    [Fact]
    public void WithoutACollectorNothingIsQueued()
    {
        using var w = new AnalyticsWorld();
        // Must precede LoadAnalytics: the default settings name no collector, which leaves the
        // sender uninitialised and the queue file uncreated.
        w.World.Services.Set(new ServiceSettings());
        using var log = new LogCapture();
        w.Controller.LoadAnalytics();
        w.Controller.RecordImageSaveEvent();
        Assert.Contains("[GA_AnalyticsController] no analytics collector is configured: no hits are sent", log.Lines);
        Assert.False(w.Adapter.Sender.IsInitialized);
        Assert.False(File.Exists(w.QueuePath));
    }

    /// <summary>
    /// Single throws when an action is missing or reported twice, so each lookup also checks that
    /// the entry is unique.
    /// </summary>
    private static (string? Label, string? Value) Fields(List<string> hits, string action)
    {
        var hit = hits.Single(h => CollectingTransport.Field(h, "ea") == action);
        return (CollectingTransport.Field(hit, "el"), CollectingTransport.Field(hit, "ev"));
    }

    [GeneratedRegex("^[0-9A-F]{8}[0-9a-f]{8}[0-9A-F]{8}$")]
    private static partial Regex ClientId();
}
