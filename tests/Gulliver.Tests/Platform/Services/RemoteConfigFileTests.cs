/*
 * Checks how LocalGameAnalyticsSdk loads its remote values from a file. Read writes the given
 * bytes under the expected name before Initialize runs, and the tests then look at the values and
 * the in-memory log. Damage leaves the values empty and logs one line, while a sound file logs
 * nothing.
 */
using System.Text;
using Gulliver.Platform.Services;
using Gulliver.Platform.Services.Analytics;

namespace Gulliver.Tests.Platform.Services;

public sealed class RemoteConfigFileTests : IDisposable
{
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("gulliver-remote-file-");
    private readonly DeviceLog _log = new(null, echoToConsole: false, keepInMemory: true);

    public void Dispose() => _dir.Delete(true);

    private LocalGameAnalyticsSdk Read(byte[] file)
    {
        File.WriteAllBytes(Path.Combine(_dir.FullName, LocalGameAnalyticsSdk.RemoteConfigFileName), file);
        var sdk = new LocalGameAnalyticsSdk(AnalyticsLog.InMemory(new FixedClock(new DateTime(2026, 1, 1))), () => 0, _dir.FullName, _log);
        sdk.Initialize();
        return sdk;
    }

    [Theory]
    [InlineData("{\"CrossPromo\": \"on\", \"CrossPromo\": \"off\"}")]
    [InlineData("{\"CrossPromo\": \"o\\uD800n\"}")]
    [InlineData("{\"Cross\\uDFFFPromo\": \"on\"}")]
    [InlineData("[\"CrossPromo\"]")]
    [InlineData("{\"CrossPromo\": \"on\"")]
    public void A_damaged_file_leaves_the_remote_values_empty_with_one_log_line(string json)
    {
        // The surrogate escapes are plain ASCII at this point, so the bytes are valid UTF-8 and
        // the damage shows only once the JSON strings are decoded.
        var sdk = Read(Encoding.UTF8.GetBytes(json));
        Assert.True(sdk.IsRemoteConfigsReady);
        Assert.Null(sdk.GetRemoteConfigsValueAsString("CrossPromo", null));
        Assert.Contains("is damaged, remote values left empty", Assert.Single(_log.Lines));
    }

    [Fact]
    public void Invalid_utf8_is_damage()
    {
        // Spliced together from bytes because 0xFE never occurs in valid UTF-8, so encoding a C#
        // string could not produce it.
        var sdk = Read([.. "{\"CrossPromo\": \"o"u8, 0xFE, .. "n\"}"u8]);
        Assert.Null(sdk.GetRemoteConfigsValueAsString("CrossPromo", null));
        Assert.Contains("not UTF-8 text", Assert.Single(_log.Lines));
    }

    [Fact]
    public void A_bom_before_the_values_is_fine()
    {
        var sdk = Read([0xEF, 0xBB, 0xBF, .. "{\"CrossPromo\": \"on\", \"Gap\": 30}"u8]);
        Assert.Equal("on", sdk.GetRemoteConfigsValueAsString("CrossPromo", null));
        Assert.Equal("30", sdk.GetRemoteConfigsValueAsString("Gap", null));
        Assert.Empty(_log.Lines);
    }
}
