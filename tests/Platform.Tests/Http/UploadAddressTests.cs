/*
 * Checks the rule for upload addresses in UploadAddress.IsAllowed, where https may go to a remote
 * host but plain http only to loopback, and checks that FormPost.Start obeys it.
 */
using Platform.Http;

namespace Platform.Tests.Http;

public sealed class UploadAddressTests
{
    [Theory]
    [InlineData("https://upload.example.test/photo", true)]
    [InlineData("http://127.0.0.1:8080/upload", true)]
    [InlineData("http://localhost/upload", true)]
    [InlineData("http://[::1]:9/upload", true)]
    [InlineData("http://upload.example.test/photo", false)]
    [InlineData("http://0.0.0.0:1/upload", false)]
    [InlineData("ftp://127.0.0.1/upload", false)]
    [InlineData("file:///tmp/upload", false)]
    [InlineData("upload", false)]
    [InlineData(null, false)]
    public void Forms_go_to_https_or_to_this_machine_only(string? url, bool allowed)
    {
        Assert.Equal(allowed, UploadAddress.IsAllowed(url, out var reason));
        // The reason is empty exactly when the address is allowed.
        Assert.Equal(allowed, reason.Length == 0);
    }

    [Fact]
    public void A_post_to_a_refused_address_ends_at_once_with_the_reason_and_sends_nothing()
    {
        var form = new UploadForm();
        form.AddField("a b", "c&d=é");

        var post = FormPost.Start("http://upload.example.test/photo", form, TimeSpan.FromSeconds(1));

        // Nothing waits between Start and this check, so the refusal has to be set before Start
        // returns.
        Assert.True(post.IsDone);
        Assert.StartsWith("upload refused", post.Error, StringComparison.Ordinal);
        Assert.Empty(post.Bytes);
        // Separators inside a value are escaped, and é becomes its two UTF-8 bytes, C3 and A9.
        Assert.Equal("a+b=c%26d%3D%C3%A9", System.Text.Encoding.ASCII.GetString(form.Encode()));
    }
}
