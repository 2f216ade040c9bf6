using System.Globalization;
using Gulliver.Platform;

namespace Gulliver.Tests.Platform.Services;

public class DeviceLogTests
{
    [Theory]
    [InlineData("Door value is ", 12.5f)]
    [InlineData("Door value is ", 359.99997f)]
    [InlineData("Door value is ", 1e-5f)]
    [InlineData("at ", -0.25f)]
    public void Number_line_reads_like_a_written_message_in_any_culture(string prefix, float value)
    {
        var culture = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        var file = Path.GetTempFileName();
        try
        {
            string text = prefix + value.ToString(CultureInfo.InvariantCulture);
            using (var log = new DeviceLog(file, echoToConsole: false, keepInMemory: true))
            {
                log.Info(prefix, value);
                log.Info(text);
                Assert.Equal(new[] { "INFO " + text, "INFO " + text }, log.Lines);
            }
            var lines = File.ReadAllLines(file);
            Assert.Equal(2, lines.Length);
            foreach (var line in lines)
            {
                Assert.EndsWith(" INFO " + text, line);
                Assert.True(DateTime.TryParseExact(line[..24], "yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture, DateTimeStyles.None, out _), line);
            }
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
            File.Delete(file);
        }
    }

    [Fact]
    public void Number_line_with_a_very_long_prefix_is_written_whole()
    {
        var prefix = new string('x', 400) + " ";
        using var log = new DeviceLog(null, echoToConsole: false, keepInMemory: true);
        log.Info(prefix, 7f);
        Assert.Equal("INFO " + prefix + "7", Assert.Single(log.Lines));
    }
}
