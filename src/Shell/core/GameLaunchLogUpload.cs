using System.Net.Http.Headers;
using Engine;

namespace Shell.Core;


/// <summary>
/// The upload of the previous run's log: the working copy with the device lines in front, sent as a
/// multipart form with the fields "country" and "upfile". Failures are warnings, never errors: an error
/// logged in the start-up window would put the client into repair mode.
/// </summary>
public static class GameLaunchLogUpload
{
    public const string CountryField = "country";
    public const string FileField = "upfile";

    private static readonly HttpClient s_http = new() { Timeout = TimeSpan.FromSeconds(60) };

    /// <summary>"country_" and the last part of the package identifier (after its last ".").</summary>
    public static string Country(string identifier)
    {
        ArgumentNullException.ThrowIfNull(identifier);
        return "country_" + identifier[(identifier.LastIndexOf('.') + 1)..];
    }

    /// <summary>The 35 device lines, each the property name, " :\t" and the value.</summary>
    public static IEnumerable<string> DeviceLines() => DeviceInfo.Entries.Select(e => e.Key + " :\t" + e.Value);

    /// <summary>Puts the device lines and one line feed entry in front of the log lines, each entry ending in the platform line end.</summary>
    public static void PrependDeviceLines(string file)
    {
        var lines = File.ReadAllLines(file);
        File.WriteAllLines(file, DeviceLines().Append("\n").Concat(lines));
    }

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Reliability", "CA2000", Justification = "The form disposes the parts it is given.")]
    public static MultipartFormDataContent BuildForm(string country, byte[] file, string saveName)
    {
        var form = new MultipartFormDataContent();
        var text = new StringContent(country);

        // A plain form field, as a browser sends it: no content type of its own, quoted names.
        text.Headers.ContentType = null;
        text.Headers.ContentDisposition = new ContentDispositionHeaderValue("form-data") { Name = Quoted(CountryField) };
        form.Add(text);
        var upfile = new ByteArrayContent(file);
        upfile.Headers.ContentType = new MediaTypeHeaderValue("text/plain");
        upfile.Headers.ContentDisposition = new ContentDispositionHeaderValue("form-data") { Name = Quoted(FileField), FileName = Quoted(saveName) };
        form.Add(upfile);
        return form;
    }

    /// <summary>Posts the form on a worker thread; the task ends when the request has, whatever its outcome.</summary>
    public static Task PostAsync(Uri address, MultipartFormDataContent form)
    {
        ArgumentNullException.ThrowIfNull(address);
        ArgumentNullException.ThrowIfNull(form);
        return Task.Run(async () =>
        {
            try
            {
                using var response = await s_http.PostAsync(address, form).ConfigureAwait(false);
                Debugger.Log("log upload: " + (int)response.StatusCode + " from " + address, true);
            }
            catch (Exception e)
            {
                Debugger.LogWarning("log upload to " + address + " failed: " + e.Message);
            }
            finally
            {
                form.Dispose();
            }
        });
    }

    private static string Quoted(string value) => "\"" + value.Replace("\\", "\\\\", StringComparison.Ordinal).Replace("\"", "\\\"", StringComparison.Ordinal) + "\"";
}
