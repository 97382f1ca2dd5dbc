using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;

namespace DevServer.Http;

/// <summary>
/// The upload endpoint: a URL-encoded form POST with "usersn", "type", "filetype" and the Base64 of the
/// content ("image" with "samllimage", or "file"). The content is stored in the served folder's "uploads/"
/// folder under its MD5 and the file type, and the reply is a JSON object: "errono" (stored or not), "id" (a
/// running number), "url" (where the stored file is served), "md5" and "info".
/// </summary>
internal static class HttpUploadEndpoint
{
    public const string Path = "/upload";
    public const string Folder = "uploads";

    private const int MaxFieldBytes = 64 << 20;
    private static int s_lastId;

    public static async Task HandleAsync(HttpFileServer server, HttpContext context, CancellationToken cancel)
    {
        var request = context.Request;
        if (!HttpMethods.IsPost(request.Method) || !request.HasFormContentType)
        {
            context.Response.StatusCode = StatusCodes.Status405MethodNotAllowed;
            return;
        }

        var form = await request.ReadFormAsync(new FormOptions { ValueLengthLimit = MaxFieldBytes, ValueCountLimit = 16 }, cancel).ConfigureAwait(false);
        var reply = Store(server, form);
        context.Response.ContentType = "application/json; charset=utf-8";
        await JsonSerializer.SerializeAsync(context.Response.Body, reply, cancellationToken: cancel).ConfigureAwait(false);
    }

    private static Dictionary<string, object> Store(HttpFileServer server, IFormCollection form)
    {
        var fileType = form["filetype"].ToString();
        if (!IsPlainFileType(fileType))
        {
            return Refuse($"the file type \"{fileType}\" is not a plain extension");
        }

        if (!int.TryParse(form["usersn"], NumberStyles.Integer, CultureInfo.InvariantCulture, out var user))
        {
            return Refuse("no user serial number");
        }

        var isImage = form.ContainsKey("image");
        var content = Decode(form[isImage ? "image" : "file"]);
        if (content is not { Length: > 0 })
        {
            return Refuse("no content, or content that is not Base64");
        }

        var md5 = Convert.ToHexStringLower(MD5.HashData(content));
        var folder = System.IO.Path.Combine(server.Root, Folder);
        Directory.CreateDirectory(folder);
        var name = md5 + fileType.ToLowerInvariant();
        File.WriteAllBytes(System.IO.Path.Combine(folder, name), content);
        if (isImage && Decode(form["samllimage"]) is { Length: > 0 } thumbnail)
        {
            File.WriteAllBytes(System.IO.Path.Combine(folder, md5 + "_small" + fileType.ToLowerInvariant()), thumbnail);
        }

        return new Dictionary<string, object>
        {
            ["errono"] = true,
            ["id"] = Interlocked.Increment(ref s_lastId),
            ["url"] = server.UrlOf(Folder + "/" + name),
            ["md5"] = md5,
            ["info"] = string.Create(CultureInfo.InvariantCulture, $"stored {content.Length} bytes for user {user}"),
        };
    }

    private static Dictionary<string, object> Refuse(string why) => new() { ["errono"] = false, ["info"] = why };

    private static byte[]? Decode(string? base64)
    {
        try
        {
            return string.IsNullOrEmpty(base64) ? null : Convert.FromBase64String(base64);
        }
        catch (FormatException)
        {
            return null;
        }
    }

    // A dot and up to 10 letters or digits: never a path.
    private static bool IsPlainFileType(string fileType) =>
        fileType.Length is >= 2 and <= 11 && fileType[0] == '.' && fileType.Skip(1).All(char.IsAsciiLetterOrDigit);
}
