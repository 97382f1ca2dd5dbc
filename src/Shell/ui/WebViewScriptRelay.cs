using Engine;
using Platform.Web;
using Tarn.Lua;

namespace Shell.UI;


/// <summary>
/// Hands a web view's messages to the script callback given last, and its back key to the quit dialog; added
/// once per web view, so that setting the callback again only replaces it.
/// </summary>
public sealed class WebViewScriptRelay : Behaviour
{
    /// <summary>The script callback that receives each message; none leaves messages unanswered.</summary>
    public LuaAction? onMessageReceived;

    internal static WebViewScriptRelay Attach(WebView view)
    {
        if (view.SceneObject.GetComponent<WebViewScriptRelay>() is { } relay)
        {
            return relay;
        }

        relay = view.SceneObject.AddComponent<WebViewScriptRelay>();
        view.KeyCodeReceived += OnKeyCode;
        view.MessageReceived += relay.OnMessage;
        return relay;
    }

    private static void OnKeyCode(WebView view, int keyCode)
    {
        if (keyCode == WebView.BackKeyCode)
        {
            GameClient.ShowQuitGame();
        }
    }

    private void OnMessage(WebView view, WebViewMessage message)
    {
        // Only pages the build trusts speak to the scripts.
        if (!WebPageAllowList.Allows(message.SourceUrl, ClientBuildSettings.Current.WebViewHosts))
        {
            Debugger.LogWarning($"Web view: a message from a page not on the allowed hosts was dropped ({message.Scheme}:)");
            return;
        }

        onMessageReceived?.Invoke(message);
    }
}
