/*
 * Compares ClientBuildSettingsReader with JsonSerializer on the same text, so the expected result
 * is computed and not written down. Outcome turns the result of either one into a string, and the
 * two strings must match. The cases cover repeated, unknown and wrongly cased keys, escapes,
 * comments, trailing commas, wrong value types, and cut-off or trailing text.
 */
using System.Text;
using System.Text.Json;
using Shell.Core;

namespace Shell.Tests.Core;

/// <summary>The build settings reader reads what the general JSON deserializer reads from the same text, and refuses what it refuses.</summary>
public sealed class ClientBuildSettingsReaderTests
{
    /// <summary>
    /// These options set the rules the reader has to match: exact key case, comments skipped,
    /// trailing commas accepted.
    /// </summary>
    private static readonly JsonSerializerOptions General = new()
    {
        PropertyNameCaseInsensitive = false,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    [Theory]
    [InlineData("""{}""")]
    [InlineData("""{"MiniBuild":true,"SelectIp":true,"Debug":true,"UploadLogUrl":"http://a/b","DownloadName":"x","WebViewHosts":"h"}""")]
    [InlineData("""{"Debug":false,"Debug":true}""")]
    [InlineData("""{"debug":true,"DEBUG":true}""")]
    [InlineData("""{"Other":{"Debug":true,"list":[1,{"a":null}]},"Debug":true}""")]
    [InlineData("""{"UploadLogUrl":null,"DownloadName":"caf\u00e9"}""")]
    [InlineData("/* a note */ {\"Debug\":true, // another\n \"MiniBuild\":true,}")]
    [InlineData("""null""")]
    [InlineData("""{"Debug":"yes"}""")]
    [InlineData("""{"Debug":1}""")]
    [InlineData("""{"Debug":null}""")]
    [InlineData("""{"UploadLogUrl":5}""")]
    [InlineData("""{"UploadLogUrl":["a"]}""")]
    [InlineData("""{"Debug":true""")]
    [InlineData("""{"Debug":true}{}""")]
    [InlineData("""{"Debug":true} x""")]
    [InlineData("""[1,2]""")]
    [InlineData("""not json""")]
    [InlineData("")]
    public void Reads_and_refuses_as_the_general_deserializer_does(string json)
    {
        var expected = Outcome(() => JsonSerializer.Deserialize<ClientBuildSettings>(json, General));
        var actual = Outcome(() => ClientBuildSettingsReader.Read(Encoding.UTF8.GetBytes(json)));

        Assert.Equal(expected, actual);
    }

    /// <summary>
    /// A null result and a refusal get their own words, so they cannot be taken for default
    /// settings. An exception other than JsonException passes through and fails the test.
    /// </summary>
    private static string Outcome(Func<ClientBuildSettings?> read)
    {
        try
        {
            return read() is { } s
                ? $"{s.MiniBuild} {s.SelectIp} {s.Debug} [{s.UploadLogUrl}] [{s.DownloadName}] [{s.WebViewHosts}]"
                : "null";
        }
        catch (JsonException)
        {
            return "refused";
        }
    }
}
